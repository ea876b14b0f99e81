using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Globalization;
using System.Text;

namespace RoomService.Metrics;

/// <summary>
/// Keeps the running totals of this node's instruments and writes them in the Prometheus text format: counters as
/// sums, up-down counters and gauges as gauges, histograms in fixed millisecond buckets. It listens to this node's
/// own meter instance, so other nodes in the same process keep their own figures.
/// </summary>
internal sealed class PrometheusExporter : IDisposable
{
    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";

    private static readonly double[] s_bucketBounds = [0.5, 1, 2.5, 5, 10, 25, 50, 100, 250, 500, 1000, 2500, 5000, 10000];

    private readonly MeterListener m_listener = new();
    private readonly List<Series> m_all = [];
    private readonly Meter m_meter;

    public PrometheusExporter(RoomMetrics metrics)
    {
        m_meter = metrics.Meter;
        m_listener.InstrumentPublished = (instrument, listener) =>
        {
            if (ReferenceEquals(instrument.Meter, m_meter))
            {
                var series = new Series(instrument);
                lock (m_all)
                    m_all.Add(series);
                listener.EnableMeasurementEvents(instrument, series);
            }
        };
        m_listener.SetMeasurementEventCallback<long>((_, value, tags, state) => ((Series)state!).Record(value, tags));
        m_listener.SetMeasurementEventCallback<int>((_, value, tags, state) => ((Series)state!).Record(value, tags));
        m_listener.SetMeasurementEventCallback<double>((_, value, tags, state) => ((Series)state!).Record(value, tags));
        m_listener.Start();
    }

    public string Scrape()
    {
        m_listener.RecordObservableInstruments();
        var text = new StringBuilder();
        lock (m_all)
        {
            foreach (Series series in m_all) series.Write(text);
        }
        return text.ToString();
    }

    public void Dispose() => m_listener.Dispose();

    /// <summary>
    /// One instrument's figures per set of tags. Measurements come from every connection at once (one per message
    /// relayed), so recording takes no lock and, for the usual one or two tags, allocates nothing once a set was seen.
    /// </summary>
    private sealed class Series(Instrument instrument)
    {
        private readonly ConcurrentDictionary<string, Figures> m_byLabels = new(StringComparer.Ordinal);
        // The label text of each set of up to two tags seen, so it is made once.
        private readonly ConcurrentDictionary<(string?, object?, string?, object?), string> m_labelsOfTags = new();
        private readonly string m_name = Name(instrument);

        private readonly Kind m_kind = KindOf(instrument);

        public void Record(double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            string labels = CachedLabels(tags);
            if (!m_byLabels.TryGetValue(labels, out Figures? figures))
            {
                figures = m_byLabels.GetOrAdd(labels, new Figures(m_kind == Kind.Histogram ? new long[s_bucketBounds.Length + 1] : null));
            }
            figures.Add(value, last: m_kind == Kind.Observed);
        }

        private string CachedLabels(ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            if (tags.Length == 0) return "";
            if (tags.Length > 2) return Labels(tags);
            (string?, object?, string?, object?) key = tags.Length == 1
                ? (tags[0].Key, tags[0].Value, null, null)
                : (tags[0].Key, tags[0].Value, tags[1].Key, tags[1].Value);
            if (!m_labelsOfTags.TryGetValue(key, out string? labels)) labels = m_labelsOfTags.GetOrAdd(key, Labels(tags));
            return labels;
        }

        public void Write(StringBuilder text)
        {
            string type = m_kind switch { Kind.Histogram => "histogram", Kind.Counter => "counter", _ => "gauge" };
            string name = m_kind == Kind.Counter ? m_name + "_total" : m_name;
            text.Append("# HELP ").Append(name).Append(' ').Append(instrument.Description ?? "").Append('\n');
            text.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
            foreach ((string labels, Figures figures) in m_byLabels)
            {
                if (figures.Buckets is not { } buckets)
                {
                    Sample(text, name, labels, figures.Sum);
                    continue;
                }
                // The count is what the buckets hold as read, so it never falls below them while values arrive.
                long cumulative = 0;
                for (int i = 0; i < s_bucketBounds.Length; i++)
                {
                    cumulative += Interlocked.Read(ref buckets[i]);
                    Sample(text, name + "_bucket", Join(labels, $"le=\"{Number(s_bucketBounds[i])}\""), cumulative);
                }
                long count = cumulative + Interlocked.Read(ref buckets[^1]);
                Sample(text, name + "_bucket", Join(labels, "le=\"+Inf\""), count);
                Sample(text, name + "_sum", labels, figures.Sum);
                Sample(text, name + "_count", labels, count);
            }
        }

        private static Kind KindOf(Instrument instrument)
        {
            Type type = instrument.GetType().GetGenericTypeDefinition();
            if (type == typeof(Counter<>)) return Kind.Counter;
            if (type == typeof(Histogram<>)) return Kind.Histogram;
            if (type == typeof(UpDownCounter<>)) return Kind.Sum;
            return Kind.Observed;
        }

        private static void Sample(StringBuilder text, string name, string labels, double value)
        {
            text.Append(name);
            if (labels.Length > 0) text.Append('{').Append(labels).Append('}');
            text.Append(' ').Append(Number(value)).Append('\n');
        }

        private static string Join(string labels, string label) => labels.Length == 0 ? label : labels + "," + label;

        private static string Labels(ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            if (tags.Length == 0) return "";
            var pairs = new List<string>(tags.Length);
            foreach ((string key, object? value) in tags)
            {
                pairs.Add($"{Sanitize(key)}=\"{Escape(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "")}\"");
            }
            pairs.Sort(StringComparer.Ordinal);
            return string.Join(",", pairs);
        }

        // Prometheus names: letters, digits, underscores; the unit as a suffix.
        private static string Name(Instrument instrument)
        {
            string name = Sanitize(instrument.Name);
            return instrument.Unit == "ms" ? name + "_milliseconds" : name;
        }

        private static string Sanitize(string name)
        {
            var clean = new StringBuilder(name.Length);
            foreach (char c in name) clean.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
            return clean.ToString();
        }

        private static string Escape(string value) => value.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");

        private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);
    }

    private enum Kind
    {
        /// <summary>A sum served as a counter.</summary>
        Counter,
        /// <summary>A sum that goes up and down, served as a gauge.</summary>
        Sum,
        Histogram,
        /// <summary>A value read at each scrape, served as a gauge.</summary>
        Observed,
    }

    /// <summary>
    /// Running figures of one series, added to from any thread: sum (or last value) and, for a histogram, a count per
    /// bucket and one for values above them all.
    /// </summary>
    private sealed class Figures(long[]? buckets)
    {
        private double m_sum;

        public long[]? Buckets { get; } = buckets;
        public double Sum => Volatile.Read(ref m_sum);

        public void Add(double value, bool last)
        {
            if (Buckets is not null)
            {
                int bucket = Array.BinarySearch(s_bucketBounds, value);
                Interlocked.Increment(ref Buckets[bucket < 0 ? ~bucket : bucket]);
            }
            if (last)
            {
                Volatile.Write(ref m_sum, value);
                return;
            }
            double sum;
            do
                sum = Volatile.Read(ref m_sum);
            while (Interlocked.CompareExchange(ref m_sum, sum + value, sum) != sum);
        }
    }
}

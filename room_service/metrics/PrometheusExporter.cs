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
            foreach (Series series in m_all)
                series.Write(text);
        }
        return text.ToString();
    }

    public void Dispose() => m_listener.Dispose();

    /// <summary>One instrument's figures per set of tags.</summary>
    private sealed class Series(Instrument instrument)
    {
        private readonly Dictionary<string, Figures> m_byLabels = new(StringComparer.Ordinal);
        private readonly string m_name = Name(instrument);

        private readonly Kind m_kind = KindOf(instrument);

        public void Record(double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            string labels = Labels(tags);
            lock (m_byLabels)
            {
                if (!m_byLabels.TryGetValue(labels, out Figures? figures))
                    m_byLabels[labels] = figures = new Figures(m_kind == Kind.Histogram ? new long[s_bucketBounds.Length] : null);
                figures.Add(value, last: m_kind == Kind.Observed);
            }
        }

        public void Write(StringBuilder text)
        {
            string type = m_kind switch { Kind.Histogram => "histogram", Kind.Counter => "counter", _ => "gauge" };
            string name = m_kind == Kind.Counter ? m_name + "_total" : m_name;
            text.Append("# HELP ").Append(name).Append(' ').Append(instrument.Description ?? "").Append('\n');
            text.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
            lock (m_byLabels)
            {
                foreach ((string labels, Figures figures) in m_byLabels)
                {
                    if (figures.Buckets is not { } buckets)
                    {
                        Sample(text, name, labels, figures.Sum);
                        continue;
                    }
                    long cumulative = 0;
                    for (int i = 0; i < s_bucketBounds.Length; i++)
                    {
                        cumulative += buckets[i];
                        Sample(text, name + "_bucket", Join(labels, $"le=\"{Number(s_bucketBounds[i])}\""), cumulative);
                    }
                    Sample(text, name + "_bucket", Join(labels, "le=\"+Inf\""), figures.Count);
                    Sample(text, name + "_sum", labels, figures.Sum);
                    Sample(text, name + "_count", labels, figures.Count);
                }
            }
        }

        private static Kind KindOf(Instrument instrument)
        {
            Type type = instrument.GetType().GetGenericTypeDefinition();
            if (type == typeof(Counter<>))
                return Kind.Counter;
            if (type == typeof(Histogram<>))
                return Kind.Histogram;
            if (type == typeof(UpDownCounter<>))
                return Kind.Sum;
            return Kind.Observed;
        }

        private static void Sample(StringBuilder text, string name, string labels, double value)
        {
            text.Append(name);
            if (labels.Length > 0)
                text.Append('{').Append(labels).Append('}');
            text.Append(' ').Append(Number(value)).Append('\n');
        }

        private static string Join(string labels, string label) => labels.Length == 0 ? label : labels + "," + label;

        private static string Labels(ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            if (tags.Length == 0)
                return "";
            var pairs = new List<string>(tags.Length);
            foreach ((string key, object? value) in tags)
                pairs.Add($"{Sanitize(key)}=\"{Escape(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "")}\"");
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
            foreach (char c in name)
                clean.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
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

    /// <summary>Running figures of one series: sum (or last value), count and histogram buckets.</summary>
    private sealed class Figures(long[]? buckets)
    {
        public long[]? Buckets { get; } = buckets;
        public double Sum { get; private set; }
        public long Count { get; private set; }

        public void Add(double value, bool last)
        {
            Sum = last ? value : Sum + value;
            Count++;
            if (Buckets is null)
                return;
            int bucket = Array.BinarySearch(s_bucketBounds, value);
            if (bucket < 0)
                bucket = ~bucket;
            if (bucket < Buckets.Length)
                Buckets[bucket]++;
        }
    }
}

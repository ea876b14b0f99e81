namespace VModules.Analytics.Kits.Firebase;

/// <summary>An event parameter: a name with either a text or a double value.</summary>
public readonly struct FirebaseParameter
{
    public FirebaseParameter(string name, string value)
    {
        Name = name;
        StringValue = value;
    }

    public FirebaseParameter(string name, double value)
    {
        Name = name;
        DoubleValue = value;
        IsDouble = true;
    }

    public string Name { get; }

    public string? StringValue { get; }

    public double DoubleValue { get; }

    public bool IsDouble { get; }
}

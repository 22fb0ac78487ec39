namespace QuorTemplateNamespace;

/// <summary>One named event parameter holding a text, a double or an integer.</summary>
public readonly struct Parameter
{
    public enum ValueType
    {
        String = 0,
        Double = 1,
        Integer = 2,
    }

    public readonly string name;
    public readonly ValueType valueType;
    public readonly string? valueString;
    public readonly double valueDouble;
    public readonly int valueInt;

    public Parameter(string name, string value)
    {
        this.name = name;
        valueType = ValueType.String;
        valueString = value;
    }

    public Parameter(string name, double value)
    {
        this.name = name;
        valueType = ValueType.Double;
        valueDouble = value;
    }

    public Parameter(string name, int value)
    {
        this.name = name;
        valueType = ValueType.Integer;
        valueInt = value;
    }

    /// <summary>Writes the value under the name, replacing an entry of that name.</summary>
    internal void AddToDictionary(Dictionary<string, object> eventParams)
    {
        // A nameless parameter (a default one) has no entry to write.
        if (name == null)
            return;
        switch (valueType)
        {
            case ValueType.String:
                // The SDK's maps hold no nulls.
                eventParams[name] = valueString ?? string.Empty;
                break;
            case ValueType.Double:
                eventParams[name] = valueDouble;
                break;
            case ValueType.Integer:
                eventParams[name] = valueInt;
                break;
        }
    }

    public override string ToString() => valueType switch
    {
        ValueType.String => $"{name}=\"{valueString}\"",
        ValueType.Double => $"{name}={valueDouble.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        ValueType.Integer => $"{name}={valueInt.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        _ => name,
    };
}

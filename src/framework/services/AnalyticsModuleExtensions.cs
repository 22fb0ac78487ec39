namespace QuorTemplateNamespace;

/// <summary>
/// Helpers on event parameters. Entries are written under their names, so a later parameter of the
/// same name replaces an earlier one: array entries win over the additional parameters.
/// </summary>
public static class AnalyticsModuleExtensions
{
    /// <summary>Clears <paramref name="dictionary"/> and adds each parameter in order.</summary>
    public static Dictionary<string, object> FillDictionary(this Parameter[] parameters, Dictionary<string, object> dictionary)
    {
        Begin(parameters, dictionary);
        AddAll(parameters, dictionary);
        return dictionary;
    }

    /// <summary>Clears <paramref name="dictionary"/>, adds <paramref name="additionalParameter"/>, then each parameter in order.</summary>
    public static Dictionary<string, object> FillDictionary(this Parameter[] parameters, Dictionary<string, object> dictionary, Parameter additionalParameter)
    {
        Begin(parameters, dictionary);
        additionalParameter.AddToDictionary(dictionary);
        AddAll(parameters, dictionary);
        return dictionary;
    }

    /// <summary>Clears <paramref name="dictionary"/>, adds the two additional parameters, then each parameter in order.</summary>
    public static Dictionary<string, object> FillDictionary(this Parameter[] parameters, Dictionary<string, object> dictionary, Parameter additionalParameter1, Parameter additionalParameter2)
    {
        Begin(parameters, dictionary);
        additionalParameter1.AddToDictionary(dictionary);
        additionalParameter2.AddToDictionary(dictionary);
        AddAll(parameters, dictionary);
        return dictionary;
    }

    /// <summary>A new array: <paramref name="parameters"/> (none when absent) followed by <paramref name="parameter"/>.</summary>
    public static Parameter[] CombineWith(this Parameter[]? parameters, Parameter parameter)
    {
        var n = parameters?.Length ?? 0;
        var result = new Parameter[n + 1];
        parameters?.CopyTo(result, 0);
        result[n] = parameter;
        return result;
    }

    /// <summary>A new array: <paramref name="parameters"/> (none when absent) followed by the two parameters.</summary>
    public static Parameter[] CombineWith(this Parameter[]? parameters, Parameter parameter1, Parameter parameter2)
    {
        var n = parameters?.Length ?? 0;
        var result = new Parameter[n + 2];
        parameters?.CopyTo(result, 0);
        result[n] = parameter1;
        result[n + 1] = parameter2;
        return result;
    }

    private static void Begin(Parameter[] parameters, Dictionary<string, object> dictionary)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(dictionary);
        dictionary.Clear();
    }

    private static void AddAll(Parameter[] parameters, Dictionary<string, object> dictionary)
    {
        for (var i = 0; i < parameters.Length; i++)
            parameters[i].AddToDictionary(dictionary);
    }
}

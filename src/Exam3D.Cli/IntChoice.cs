using System.CommandLine;
using System.Globalization;

namespace Exam3D.Cli;

/// <summary>An option that takes one of a few whole numbers, refusing anything else in one line that names it.</summary>
public static class IntChoice
{
    public static Option<int> Option(string name, string description, int defaultValue, params int[] allowed)
    {
        string choices = string.Join(" or ", allowed);
        return new Option<int>(name)
        {
            Description = description,
            DefaultValueFactory = _ => defaultValue,
            HelpName = string.Join('|', allowed),
            // Read from the text, so "abc" is refused like any other wrong number instead of failing to convert.
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && allowed.Contains(n)) return n;
                r.AddError($"{name} must be {choices}, not \"{text}\"");
                return defaultValue;
            },
        };
    }
}

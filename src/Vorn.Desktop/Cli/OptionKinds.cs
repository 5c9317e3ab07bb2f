using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Vorn.Desktop;

/// <summary>
/// Builders for options whose mistakes read as one plain sentence. System.CommandLine's own
/// messages name .NET types ("Nullable`1[System.Int32]"); each parser here says what the option
/// wants and what it got instead, and the help shows the allowed values.
/// </summary>
internal static class OptionKinds
{
    /// <summary>A whole number within [min, max].</summary>
    public static Option<int?> WholeNumber(string name, string description, int min = int.MinValue, int max = int.MaxValue)
    {
        string wants = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => "a whole number",
            (_, int.MaxValue) => $"a whole number of {min} or more",
            _ => $"a whole number from {min} to {max}",
        };
        return new Option<int?>(name)
        {
            Description = description,
            HelpName = "N",
            CustomParser = r =>
            {
                string text = Single(r);
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max)
                    return v;
                r.AddError($"{name} wants {wants} (got '{text}')");
                return null;
            },
        };
    }

    /// <summary>One of a fixed list of words (case-sensitive), listed in the help.</summary>
    public static Option<string?> OneOf(string name, string description, string what, IReadOnlyList<string> allowed)
    {
        var option = new Option<string?>(name)
        {
            Description = description,
            HelpName = string.Join('|', allowed),
        };
        option.Validators.Add(r =>
        {
            string text = Single(r);
            if (!allowed.Contains(text, StringComparer.Ordinal))
                r.AddError($"unknown {what} '{text}' (known: {string.Join(", ", allowed)})");
        });
        return option;
    }

    /// <summary>A path that must not be empty (or only spaces).</summary>
    public static Option<string?> Path(string name, string description, string helpName = "PATH", bool recursive = false)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = helpName, Recursive = recursive };
        option.Validators.Add(r =>
        {
            string text = Single(r);
            if (string.IsNullOrWhiteSpace(text)) r.AddError($"{name} wants a path (got an empty one)");
            else if (text.Contains('\0')) r.AddError($"{name}: the path contains a NUL character");
        });
        return option;
    }

    /// <summary>The token given to a single-value option ("" when none).</summary>
    public static string Single(OptionResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    /// <summary>The token given to a single-value option's argument ("" when none).</summary>
    public static string Single(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
}

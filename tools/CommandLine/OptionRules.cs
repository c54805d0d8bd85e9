using System.CommandLine;
using System.Runtime.CompilerServices;

namespace CommandLine;

/// <summary>What the conventions know of an option beyond the library's model: what it needs, whether it repeats.</summary>
internal sealed class OptionRules
{
    private static readonly ConditionalWeakTable<Option, OptionRules> s_rules = new();

    public OptionRules(string needs, bool repeatable)
    {
        Needs = needs;
        Repeatable = repeatable;
    }

    /// <summary>Completes "--out needs ..." when the value is missing.</summary>
    public string Needs { get; }

    public bool Repeatable { get; }

    public static void Set(Option option, OptionRules rules) => s_rules.AddOrUpdate(option, rules);

    public static OptionRules Of(Option option) =>
        s_rules.TryGetValue(option, out var rules) ? rules : new OptionRules("a value", repeatable: false);
}

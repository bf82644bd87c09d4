namespace Ferry.FaultServer;

/// <summary>
/// Which requests get which fault. Rules are tried in the order they were added; the first that
/// matches and has uses left applies, and a request no rule matches is served correctly.
/// Thread-safe: a test may change the plan while the server answers.
/// </summary>
public sealed class FaultPlan
{
    private readonly object gate = new();
    private readonly List<Rule> rules = new();

    /// <summary>Requests whose path ends with <paramref name="pathSuffix"/> get <paramref name="fault"/>, <paramref name="times"/> times (null: always).</summary>
    public FaultPlan OnPath(string pathSuffix, Fault fault, int? times = 1) =>
        Add((path, _) => path.EndsWith(pathSuffix, StringComparison.Ordinal), fault, times, $"path *{pathSuffix}");

    /// <summary>The request with this number (1 for the first the server sees) gets <paramref name="fault"/>.</summary>
    public FaultPlan OnRequest(int number, Fault fault) =>
        Add((_, n) => n == number, fault, 1, $"request #{number}");

    /// <summary>Every request gets <paramref name="fault"/>, <paramref name="times"/> times (null: always).</summary>
    public FaultPlan OnEvery(Fault fault, int? times = null) => Add((_, _) => true, fault, times, "every request");

    /// <summary>Requests for which <paramref name="match"/> (path, request number) is true get <paramref name="fault"/>.</summary>
    public FaultPlan Add(Func<string, int, bool> match, Fault fault, int? times, string description)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(fault);
        lock (gate)
            rules.Add(new Rule(match, fault, times, description));
        return this;
    }

    /// <summary>Removes every rule: from now on every request is served correctly.</summary>
    public void Clear()
    {
        lock (gate)
            rules.Clear();
    }

    /// <summary>The fault for this request, using up one of its rule's uses; null when it is served correctly.</summary>
    internal Fault? Take(string path, int number)
    {
        lock (gate)
        {
            foreach (var rule in rules)
            {
                if (rule.Left is <= 0 || !rule.Match(path, number))
                    continue;
                if (rule.Left is not null)
                    rule.Left--;
                return rule.Fault;
            }
            return null;
        }
    }

    private sealed class Rule(Func<string, int, bool> match, Fault fault, int? times, string description)
    {
        public Func<string, int, bool> Match { get; } = match;

        public Fault Fault { get; } = fault;

        public int? Left { get; set; } = times;

        public override string ToString() => $"{description}: {Fault}";
    }
}

namespace HostEngine.Java;

/// <summary>
/// Java's choice among overloads (JLS 15.12.2): first the methods applicable without boxing (identity, primitive
/// widening, reference widening), only then with boxing; of those, the most specific one. No single most specific
/// method means the call is ambiguous. Variable-arity methods are not modelled.
/// </summary>
public static class JavaOverloads
{
    public static T? Select<T>(
        IEnumerable<T> candidates,
        Func<T, IReadOnlyList<string>> parameters,
        IReadOnlyList<JavaValue> args,
        Func<string, IEnumerable<string>>? supertypes,
        out bool ambiguous)
        where T : class
    {
        var sameArity = candidates.Where(c => parameters(c).Count == args.Count).ToList();
        foreach (bool boxing in new[] { false, true })
        {
            var applicable = sameArity.Where(c => Applicable(parameters(c), args, supertypes, boxing)).ToList();
            if (applicable.Count == 0) continue;
            var best = applicable
                .Where(m => applicable.All(n => ReferenceEquals(m, n) || MoreSpecific(parameters(m), parameters(n), supertypes)))
                .ToList();
            ambiguous = best.Count != 1;
            return ambiguous ? null : best[0];
        }
        ambiguous = false;
        return null;
    }

    private static bool Applicable(IReadOnlyList<string> parameters, IReadOnlyList<JavaValue> args, Func<string, IEnumerable<string>>? supertypes, bool boxing)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (!JavaTypes.Accepts(args[i], parameters[i], supertypes, boxing)) return false;
        }
        return true;
    }

    private static bool MoreSpecific(IReadOnlyList<string> m, IReadOnlyList<string> n, Func<string, IEnumerable<string>>? supertypes)
    {
        for (int i = 0; i < m.Count; i++)
        {
            if (!JavaTypes.IsAssignable(m[i], n[i], supertypes)) return false;
        }
        return true;
    }
}

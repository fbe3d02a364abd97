using Engine.Content.Sources;
using Engine.Content;

namespace ContentBuilder;

/// <summary>
/// Which bundle needs which, worked out from the asset paths its sources name. A path without "/" must name an
/// asset of its own bundle; a content path ("uitexture/icons/coin") belongs to the bundle whose name is its
/// longest prefix, and must name an asset there. A cycle is refused, naming the bundles and the references
/// that make it.
/// </summary>
public sealed class DependencyGraph
{
    readonly Dictionary<string, BundleSummary> _bundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, SortedDictionary<string, Reference>> _edges = new(StringComparer.Ordinal);

    DependencyGraph() { }

    /// <summary>Builds the graph; unresolved references are reported as errors.</summary>
    public static DependencyGraph Build(IEnumerable<BundleSummary> bundles, BuildReport report)
    {
        var g = new DependencyGraph();
        foreach (var b in bundles) g._bundles[b.Name] = b;
        var tables = g._bundles.Values.ToDictionary(b => b.Name, b => new NameTable(b));
        foreach (var b in g._bundles.Values)
        {
            var edges = g._edges[b.Name] = new SortedDictionary<string, Reference>(StringComparer.Ordinal);
            foreach (var r in b.References)
            {
                var target = g.Resolve(r, b.Name, tables, out var problem);
                if (target is null) report.Error($"{r.From}: {problem}");
                else if (target != b.Name) edges.TryAdd(target, r);
            }
        }
        return g;
    }

    string? Resolve(Reference r, string from, Dictionary<string, NameTable> tables, out string problem)
    {
        problem = "";
        var p = r.Path.Replace('\\', '/');
        if (!p.Contains('/'))
        {
            if (tables[from].Has(p)) return from;
            problem = $"'{p}' names no asset of its own bundle '{from}' (an asset of another bundle needs its content path, bundle/name)";
            return null;
        }
        var bundle = _bundles.Keys.Where(n => p.Length > n.Length && p[n.Length] == '/' && p.StartsWith(n, StringComparison.OrdinalIgnoreCase))
            .MaxBy(n => n.Length);
        if (bundle is null)
        {
            problem = $"'{p}' is in no bundle (no bundle folder is named by its beginning)";
            return null;
        }
        var rest = p[(bundle.Length + 1)..];
        if (tables[bundle].Has(p) || tables[bundle].Has(rest)) return bundle;
        problem = $"'{p}': bundle '{bundle}' has no asset '{rest}'";
        return null;
    }

    public IReadOnlyCollection<string> Direct(string bundle) =>
        _edges.TryGetValue(bundle, out var e) ? e.Keys : Array.Empty<string>();

    /// <summary>Every bundle <paramref name="bundle"/> needs, dependencies before the bundles that need them.</summary>
    public List<string> All(string bundle)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        void Visit(string b)
        {
            foreach (var d in Direct(b))
            {
                if (!seen.Add(d)) continue;
                Visit(d);
                order.Add(d);
            }
        }
        Visit(bundle);
        return order;
    }

    /// <summary>A description of the first cycle found, or null when there is none.</summary>
    public string? FindCycle()
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 finished
        var path = new List<string>();
        string? found = null;
        bool Visit(string b)
        {
            state[b] = 1;
            path.Add(b);
            foreach (var d in Direct(b))
            {
                var s = state.GetValueOrDefault(d);
                if (s == 1)
                {
                    var cycle = path.Skip(path.IndexOf(d)).Append(d).ToList();
                    var why = cycle.Zip(cycle.Skip(1), (x, y) => $"{_edges[x][y].From} refers to '{_edges[x][y].Path}'");
                    found = "dependency cycle: " + string.Join(" -> ", cycle.Select(c => _bundles[c].File)) + " (" + string.Join("; ", why) + ")";
                    return true;
                }
                if (s == 0 && Visit(d)) return true;
            }
            path.RemoveAt(path.Count - 1);
            state[b] = 2;
            return false;
        }
        foreach (var b in _bundles.Keys.OrderBy(k => k, StringComparer.Ordinal))
            if (state.GetValueOrDefault(b) == 0 && Visit(b)) return found;
        return null;
    }

    /// <summary>The names an asset of one bundle answers to: full names, short names and stems.</summary>
    sealed class NameTable
    {
        readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

        public NameTable(BundleSummary b)
        {
            foreach (var e in b.Entries)
            {
                _names.Add(e.Name);
                _names.Add(e.Name[(b.Name.Length + 1)..]);
                _names.Add(AssetNames.ShortName(e.Name));
                _names.Add(AssetNames.Stem(e.Name));
            }
        }

        public bool Has(string name) => _names.Contains(name);
    }
}

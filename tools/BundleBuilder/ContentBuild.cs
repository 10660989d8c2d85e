/*
 * Packs content files into bundle files and writes the manifest that lists them. Run works in
 * passes: it loads the plans and checks that keys and file names are unique, reads and checks the
 * entries of each bundle while gathering its dependencies, looks for cycles, and only then writes.
 * Bundles whose bytes match the file already in the output folder are left alone. The manifest
 * comes last. All bundles are held in memory between the passes.
 */
using Framework.Resources;
using HostEngine.Assets;

namespace BundleBuilder;

/// <summary>
/// Builds the bundles of a content folder and the manifest that maps each key to its bundle file and dependencies.
/// Every entry is checked the way the game will read it; dependencies come from the description and from the
/// asset references of prefabs, scenes and materials, and must name bundles of the same build and form no cycle.
/// </summary>
public sealed class ContentBuild
{
    public const string ManifestFileName = "manifest.txt";

    private static readonly string[] s_UnsupportedPictures = [".jpg", ".jpeg", ".gif", ".bmp", ".tga", ".psd"];

    private readonly string m_ContentRoot;
    private readonly string m_OutRoot;
    private readonly TextWriter m_Log;

    public ContentBuild(string contentRoot, string outRoot, TextWriter log)
    {
        m_ContentRoot = Path.GetFullPath(contentRoot);
        m_OutRoot = Path.GetFullPath(outRoot);
        m_Log = log;
    }

    /// <summary>Bundles written (changed files only) in the last run.</summary>
    public int Written { get; private set; }

    public int Unchanged { get; private set; }

    /// <summary>Builds everything; a mistake raises <see cref="BuildException"/> before any file is written.</summary>
    public BundleManifest Run(string? descriptionPath = null)
    {
        // Must come before the entries are looked at: WarnUnknownComponents resolves component
        // types against this registry.
        ComponentRegistry.RegisterAssembly(typeof(ResourceManager).Assembly);
        var description = BuildDescription.Load(descriptionPath ?? Path.Combine(m_ContentRoot, BuildDescription.FileName), m_ContentRoot);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // File names are compared without case, because "A.bundle" and "a.bundle" are one file on
        // some file systems; keys differ by case.
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var plan in description.Bundles)
        {
            if (!keys.Add(plan.Key)) throw new BuildException($"key {plan.Key} is built twice");
            if (files.TryGetValue(plan.FileName, out var other))
                throw new BuildException($"bundles {other} and {plan.Key} would both be written to {plan.FileName}");
            files[plan.FileName] = plan.Key;
        }

        var built = new List<(BundlePlan Plan, BundleFile File, List<string> Deps)>();
        // A second loop, since a bundle may depend on one that is listed after it; the full set of
        // keys has to be known first.
        foreach (var plan in description.Bundles)
        {
            var entries = CollectEntries(plan);
            var deps = new List<string>();
            foreach (var declared in plan.DeclaredDeps)
            {
                // A declared name that is already a key is taken as it stands; otherwise the
                // prefix is added, so "Icon/Misc" can mean "Assets/ResourcesAb/Icon/Misc".
                var key = keys.Contains(declared) ? declared : description.KeyPrefix + declared;
                if (!keys.Contains(key)) throw new BuildException($"bundle {plan.Key} declares dependency {declared}, which no bundle of this build provides");
                // A bundle naming itself is dropped, as it would count as a cycle. The list keeps
                // the first occurrence of each key, declared ones before those found from
                // references.
                if (key != plan.Key && !deps.Contains(key)) deps.Add(key);
            }
            foreach (var entry in entries)
            {
                foreach (var reference in BundleEntryCheck.References(entry))
                {
                    // References without a bundle key, or to an asset in the same bundle, add no
                    // dependency.
                    if (string.IsNullOrEmpty(reference.Key) || reference.Key == plan.Key) continue;
                    if (!keys.Contains(reference.Key))
                        throw new BuildException($"{plan.Key}/{entry.Name} refers to {reference.Key}, which no bundle of this build provides");
                    if (!deps.Contains(reference.Key)) deps.Add(reference.Key);
                }
                WarnUnknownComponents(plan, entry);
            }
            built.Add((plan, new BundleFile(plan.Key, entries), deps));
        }
        // The last check before writing. Each dependency is known to be a key by now, so the
        // lookups in CheckCycles cannot miss.
        CheckCycles(built.ToDictionary(b => b.Plan.Key, b => (IReadOnlyList<string>)b.Deps));

        var manifest = new BundleManifest();
        // Reset only here, so a run refused by an earlier check keeps the counts of the run
        // before.
        Written = Unchanged = 0;
        foreach (var (plan, file, deps) in built)
        {
            var target = Path.Combine(m_OutRoot, plan.FileName);
            var bytes = file.ToBytes();
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
            {
                Unchanged++;
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // Written beside the target and then moved over it, so a write that breaks off
                // leaves the old bundle whole.
                File.WriteAllBytes(target + ".tmp", bytes);
                File.Move(target + ".tmp", target, overwrite: true);
                Written++;
                m_Log.WriteLine($"BundleBuilder: {plan.Key} -> {plan.FileName} ({file.Entries.Count} entries, {bytes.Length} bytes)");
            }
            manifest.BundleMap[plan.Key] = new BundleInfo { path = plan.FileName, deps = deps };
        }
        // Written after the bundles, so a failure while writing one of them leaves the previous
        // manifest in place.
        BundleManifest.WriteMainfest(Path.Combine(m_OutRoot, ManifestFileName), manifest);
        m_Log.WriteLine($"BundleBuilder: {built.Count} bundles ({Written} written, {Unchanged} unchanged) and {ManifestFileName} in {m_OutRoot}");
        return manifest;
    }

    /// <summary>
    /// Reads a plan's files, a folder with its subfolders or a single file, into checked entries.
    /// The ordinal sort fixes their order in the bundle, which matters because Run compares the
    /// resulting bytes with the old file.
    /// </summary>
    private List<BundleEntry> CollectEntries(BundlePlan plan)
    {
        var sourcePath = Path.Combine(m_ContentRoot, plan.Source);
        IEnumerable<string> sources = Directory.Exists(sourcePath)
            ? Directory.EnumerateFiles(sourcePath, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .Where(f => !f.EndsWith(".sprites.json", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal)
            : [sourcePath];
        var entries = new List<BundleEntry>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in sources)
        {
            var name = Path.GetFileName(path);
            var relative = Path.GetRelativePath(m_ContentRoot, path).Replace('\\', '/');
            // Entries are named by file name alone, without the subfolder, so "a/x.png" and
            // "b/x.png" cannot share a bundle.
            if (names.TryGetValue(name, out var first))
                throw new BuildException($"bundle {plan.Key}: {relative} and {first} have the same name {name}");
            names[name] = relative;
            var entry = MakeEntry(path, relative);
            try
            {
                // The check knows only the entry, so its error is raised again with the path below
                // the content folder.
                BundleEntryCheck.Check(entry);
            }
            catch (InvalidDataException ex)
            {
                throw new BuildException($"{relative}: {ex.Message}");
            }
            entries.Add(entry);
        }
        // Reached only for a folder that is empty or holds nothing but skipped files; a single
        // file always gives one entry.
        if (entries.Count == 0) throw new BuildException($"bundle {plan.Key}: {plan.Source} holds no files");
        return entries;
    }

    /// <summary>
    /// The lower-cased extension alone chooses the entry kind; the bytes are stored as read.
    /// </summary>
    private static BundleEntry MakeEntry(string path, string relative)
    {
        var name = Path.GetFileName(path);
        var ext = Path.GetExtension(name).ToLowerInvariant();
        var data = File.ReadAllBytes(path);
        if (Array.IndexOf(s_UnsupportedPictures, ext) >= 0)
            throw new BuildException($"{relative}: only PNG pictures are supported; convert it to PNG");
        switch (ext)
        {
            case ".png":
                // "hero.png" takes its sprite data from "hero.sprites.json" in the same folder, or
                // null if there is none.
                var sidecar = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(name) + ".sprites.json");
                return new BundleEntry(name, BundleEntryKind.Texture, data, File.Exists(sidecar) ? File.ReadAllBytes(sidecar) : null);
            case ".prefab":
                return new BundleEntry(name, BundleEntryKind.Prefab, data);
            case ".scene":
                return new BundleEntry(name, BundleEntryKind.Scene, data);
            case ".ttf" or ".otf" or ".ttc":
                return new BundleEntry(name, BundleEntryKind.Font, data);
            case ".wav" or ".ogg":
                return new BundleEntry(name, BundleEntryKind.Audio, data);
            case ".mat":
                return new BundleEntry(name, BundleEntryKind.Material, data);
            case ".shader":
                return new BundleEntry(name, BundleEntryKind.Shader, data);
            // Any other extension, or none, is stored as text.
            default:
                return new BundleEntry(name, BundleEntryKind.Text, data);
        }
    }

    /// <summary>
    /// Only logs: a type unknown here may still be registered by the game, so it does not stop the
    /// build.
    /// </summary>
    private void WarnUnknownComponents(BundlePlan plan, BundleEntry entry)
    {
        if (entry.Kind is not (BundleEntryKind.Prefab or BundleEntryKind.Scene)) return;
        var doc = PrefabReader.Parse(entry.Data, entry.Name, entry.Kind == BundleEntryKind.Scene ? PrefabKind.Scene : PrefabKind.Prefab);
        foreach (var c in doc.AllObjects().SelectMany(o => o.Components))
        {
            if (!ComponentRegistry.TryResolve(c.Type, out _, out var error))
                m_Log.WriteLine($"BundleBuilder: warning: {plan.Key}/{entry.Name}: {error} (the game will leave it out unless it registers the type)");
        }
    }

    /// <summary>
    /// Depth-first search with its own stack instead of recursion. A key's state is 0 when not
    /// seen, 1 while on the current path and 2 when finished. With a -&gt; b, b -&gt; c and c -&gt;
    /// b, the path is a, b, c when b turns up again in state 1, and the message reads "b -&gt; c
    /// -&gt; b".
    /// </summary>
    private static void CheckCycles(Dictionary<string, IReadOnlyList<string>> deps)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var start in deps.Keys)
        {
            // Between searches a state is 0 or 2, so this skips keys already finished from an
            // earlier start.
            if (state.GetValueOrDefault(start) != 0) continue;
            var path = new List<string> { start };
            var stack = new Stack<(string Key, int Next)>();
            stack.Push((start, 0));
            state[start] = 1;
            while (stack.Count > 0)
            {
                var (key, next) = stack.Pop();
                var list = deps[key];
                if (next < list.Count)
                {
                    // Goes back with the next index, so the key resumes at its following
                    // dependency once the one pushed above it is done.
                    stack.Push((key, next + 1));
                    var dep = list[next];
                    var s = state.GetValueOrDefault(dep);
                    if (s == 1)
                        throw new BuildException("dependency cycle: " + string.Join(" -> ", path.Skip(path.IndexOf(dep)).Append(dep)));
                    if (s == 0)
                    {
                        state[dep] = 1;
                        path.Add(dep);
                        stack.Push((dep, 0));
                    }
                    continue;
                }
                // All dependencies are done. The path grows and shrinks with the stack, so its
                // last item is this key.
                state[key] = 2;
                path.RemoveAt(path.Count - 1);
            }
        }
    }
}

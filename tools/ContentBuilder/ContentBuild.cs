using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using vorn.framework;
using Vorn.Content;

namespace Vorn.ContentBuilder;

/// <summary>
/// Turns a game's sources into a streaming directory:
/// <list type="bullet">
/// <item>Lua/**.lua → LuaScripts/PATH.lua.txt, enciphered (XXTEA with its length framing) when settings.json has
/// "useXxTea": true, with its "xxteaKey";</item>
/// <item>each folder Bundles/NAME/ → AssetBundles/Android/NAME (see <see cref="BundleWriter"/>), and the manifest bundle
/// AssetBundles/Android/Android holding "AssetBundleManifest", always written (listing no bundles without Bundles/) so
/// the host can open it at boot;</item>
/// <item>Resources/, Scenes/, scenes.json, settings.json and the update key update_key.pem copied as they are;</item>
/// <item>file_names_new.txt: every output's relative path, one a line.</item>
/// </list>
/// Incremental: an output whose inputs (paths, sizes, change times, cipher settings) are as at the last build is left
/// alone; outputs whose sources are gone are removed. The output folder and the game folder must not lie inside each other.
/// </summary>
/// <param name="gameDir">The game's sources.</param>
/// <param name="outDir">The streaming directory to write.</param>
/// <param name="progress">Gets one line per output written and a closing summary line.</param>
/// <param name="xxteaKey">The script cipher's key instead of settings.json's "xxteaKey", when given.</param>
public sealed class ContentBuild(string gameDir, string outDir, TextWriter progress, string? xxteaKey = null)
{
    public const string Platform = BundleNames.ManifestBundle;
    public const string FileList = "file_names_new.txt";

    private sealed record Job(string Output, IReadOnlyList<string> Inputs, string Settings, Action<string> Make);

    private readonly string game = Path.GetFullPath(gameDir);
    private readonly string output = Path.GetFullPath(outDir);

    /// <summary>Builds; a bad input stops the build with a <see cref="BuildError"/>, leaving earlier outputs in place.</summary>
    public BuildSummary Run()
    {
        if (!Directory.Exists(game)) throw new BuildError(game, "no such folder");
        CheckApart();
        Directory.CreateDirectory(output);
        var (cipher, key) = ReadSettings();
        var jobs = new List<Job>();
        AddLua(jobs, cipher, key);
        AddBundles(jobs);
        foreach (var folder in new[] { "Resources", "Scenes" }) AddCopies(jobs, folder);
        // The update key is the public half that checks downloaded modules; the game ships it beside its settings.
        foreach (var file in new[] { "scenes.json", "settings.json", UpdateManifest.KeyName })
            if (File.Exists(Path.Combine(game, file))) jobs.Add(Copy(file));

        var state = BuildState.Read(output);
        var next = new BuildState();
        int built = 0, unchanged = 0, removed = 0;
        for (int i = 0; i < jobs.Count; i++)
        {
            var job = jobs[i];
            var fingerprint = Fingerprint(job);
            var target = Path.Combine(output, job.Output);
            next.Outputs[job.Output] = fingerprint;
            if (state.Outputs.TryGetValue(job.Output, out var old) && old == fingerprint && File.Exists(target)) { unchanged++; continue; }
            progress.WriteLine($"[{i + 1}/{jobs.Count}] {job.Output}");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var temp = target + ".part";
            try { job.Make(temp); File.Move(temp, target, overwrite: true); }
            finally { if (File.Exists(temp)) File.Delete(temp); }
            built++;
            // Saved after each output, so a build stopped by a bad input keeps what it finished.
            state.Outputs[job.Output] = fingerprint;
            state.Write(output);
        }
        foreach (var gone in state.Outputs.Keys.Except(next.Outputs.Keys).ToList())
        {
            var file = Path.Combine(output, gone);
            if (File.Exists(file)) { File.Delete(file); removed++; }
        }
        var list = string.Join("\n", jobs.Select(j => j.Output).Order(StringComparer.Ordinal)) + "\n";
        var listFile = Path.Combine(output, FileList);
        if (!File.Exists(listFile) || File.ReadAllText(listFile) != list) File.WriteAllText(listFile, list);
        next.Write(output);
        progress.WriteLine($"content built: {built} written, {unchanged} unchanged, {removed} removed");
        return new BuildSummary(built, unchanged, removed);
    }

    // Outputs written among the sources would be read back as sources, and a removed output could be a source.
    private void CheckApart()
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        static string Dir(string path) => Path.TrimEndingDirectorySeparator(path) + Path.DirectorySeparatorChar;
        if (string.Equals(Dir(game), Dir(output), comparison))
            throw new BuildError(output, "is the game folder itself; the output folder must lie outside it");
        if (Dir(output).StartsWith(Dir(game), comparison))
            throw new BuildError(output, $"lies inside the game folder {game}; choose an output folder outside it");
        if (Dir(game).StartsWith(Dir(output), comparison))
            throw new BuildError(output, $"holds the game folder {game}; choose an output folder outside it");
    }

    private (bool Cipher, string? Key) ReadSettings()
    {
        var file = Path.Combine(game, "settings.json");
        if (!File.Exists(file)) return (false, null);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var cipher = doc.RootElement.TryGetProperty("useXxTea", out var u) && u.GetBoolean();
            var key = xxteaKey ?? (doc.RootElement.TryGetProperty("xxteaKey", out var k) ? k.GetString() : null);
            if (cipher && string.IsNullOrEmpty(key)) throw new BuildError(file, "\"useXxTea\" is true but there is no \"xxteaKey\"");
            return (cipher, key);
        }
        catch (JsonException e) { throw new BuildError(file, $"not valid JSON {Vorn.Engine.JsonErrorText.Describe(e)}"); }
        catch (InvalidOperationException e) { throw new BuildError(file, $"not valid settings ({e.Message})"); }
    }

    private void AddLua(List<Job> jobs, bool cipher, string? key)
    {
        var root = Path.Combine(game, "Lua");
        if (!Directory.Exists(root)) return;
        foreach (var file in Files(root, "*.lua"))
        {
            var module = Path.ChangeExtension(Rel(root, file), null);
            jobs.Add(new Job($"LuaScripts/{module}.lua.txt", [file], cipher ? "xxtea:" + Hash(key!) : "plain", target =>
            {
                var bytes = File.ReadAllBytes(file);
                try { _ = new UTF8Encoding(false, true).GetString(bytes); }
                catch (DecoderFallbackException) { throw new BuildError(file, "a Lua module must be UTF-8 text"); }
                File.WriteAllBytes(target, cipher ? XxTea.Encrypt(bytes, key) : bytes);
            }));
        }
    }

    private void AddBundles(List<Job> jobs)
    {
        var root = Path.Combine(game, "Bundles");
        var folders = Directory.Exists(root) ? Directory.GetDirectories(root).Order(StringComparer.Ordinal).ToList() : [];
        var names = folders.Select(Path.GetFileName).Cast<string>().ToList();
        var dependencies = new List<KeyValuePair<string, string[]>>();
        foreach (var folder in folders)
        {
            var name = Path.GetFileName(folder);
            if (name != name.ToLowerInvariant() || name == Platform)
                throw new BuildError(folder, name == Platform ? $"\"{Platform}\" is the manifest bundle's name" : "bundle folder names are lower case");
            var deps = BundleWriter.ReadDependencies(folder);
            var settings = Path.Combine(folder, BundleWriter.SettingsFile);
            foreach (var d in deps)
            {
                if (d == name) throw new BuildError(settings, $"bundle \"{name}\" depends on itself");
                if (!names.Contains(d)) throw new BuildError(settings, $"dependency \"{d}\" is not a bundle (no folder Bundles/{d})");
            }
            dependencies.Add(new(name, deps));
            jobs.Add(new Job($"{BundleNames.BundlesFolder}/{Platform}/{name}", Files(folder, "*").ToList(), "bundle", target => BundleWriter.Write(folder, target)));
        }
        var manifest = JsonSerializer.SerializeToUtf8Bytes(new { bundles = dependencies.Select(d => new { name = d.Key, dependencies = d.Value }) });
        jobs.Add(new Job($"{BundleNames.BundlesFolder}/{Platform}/{Platform}", [], Hash(Encoding.UTF8.GetString(manifest)), target =>
            BundleWriter.WriteZip(target, new
            {
                format = BundleNames.IndexFormat,
                assets = new[] { new { name = BundleNames.ManifestAsset, type = BundleAssetTypes.Manifest, entry = BundleNames.ManifestEntry } },
            }, [(BundleNames.ManifestEntry, manifest)])));
    }

    private void AddCopies(List<Job> jobs, string folder)
    {
        var root = Path.Combine(game, folder);
        if (!Directory.Exists(root)) return;
        foreach (var file in Files(root, "*")) jobs.Add(Copy(Rel(game, file)));
    }

    private Job Copy(string rel)
    {
        var source = Path.Combine(game, rel);
        return new Job(rel, [source], "copy", target => File.Copy(source, target, overwrite: true));
    }

    private static IEnumerable<string> Files(string root, string pattern) =>
        Directory.EnumerateFiles(root, pattern, SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal);

    private static string Rel(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    private string Fingerprint(Job job)
    {
        var text = new StringBuilder(job.Settings).Append('\n');
        foreach (var input in job.Inputs)
        {
            var info = new FileInfo(input);
            text.Append(Rel(game, input)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Hash(text.ToString());
    }

    private static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}

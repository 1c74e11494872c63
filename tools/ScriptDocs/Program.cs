using Vorn.ScriptDocs;

// Writes the script reference into the folder given (docs/scripting from the repository's root): one page per
// namespace and the index. Pages it wrote before that are no longer made (a namespace that went away) are deleted;
// hand-written pages, such as the guide README.md, are never touched.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine($"usage: {ScriptReference.Command.Replace("docs/scripting", "FOLDER")}");
    return 1;
}
string folder = Path.GetFullPath(args[0]);
Directory.CreateDirectory(folder);
var pages = ScriptReference.ForHost();
int changed = 0;
foreach (var (name, text) in pages)
{
    string path = Path.Combine(folder, name);
    if (File.Exists(path) && File.ReadAllText(path) == text) continue;
    File.WriteAllText(path, text);
    changed++;
}
foreach (var path in Directory.GetFiles(folder, "*.md"))
{
    if (pages.ContainsKey(Path.GetFileName(path))) continue;
    if (ReferenceFolder.IsGenerated(path))
    {
        File.Delete(path);
        changed++;
        Console.WriteLine($"removed {Path.GetFileName(path)}");
    }
}
Console.WriteLine($"script reference: {pages.Count} pages in {folder}, {changed} changed");
return 0;

/*
 * Packs a Tiled map with the files it needs into one zip, and unpacks such a zip into a levels
 * folder. Pack walks the references outward from the map, rewrites those into the game's assets to
 * start with ShippedPrefix, and writes the archive with a manifest. Install reads the whole
 * archive into memory, checks names, sizes, manifest and references in that order, turns the
 * prefixed references back into local paths, and only then writes. Both directions share
 * References, LoadXml and SaveXml, so a new kind of reference has to be added in References to be
 * followed, checked and rewritten. Refusals are thrown as LevelPackageException with a message
 * meant for the player.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Xml;
using System.Xml.Linq;
using Hopscape.Game;

namespace Hopscape;

/// <summary>A level package could not be made or was refused; the message names the file or entry and why.</summary>
public sealed class LevelPackageException(string message) : Exception(message);

/// <summary>
/// One level as one file to share: a zip (<c>.hopscape-level</c>) holding the map, the tilesets and pictures it
/// uses that the game does not ship, and <c>manifest.json</c> (format, title, author, map). References to the
/// game's own files are stored as <c>hopscape-assets/…</c> and turned back into paths to this machine's assets
/// on install.
/// </summary>
public static class LevelPackage
{
    public const string Extension = ".hopscape-level";
    public const string ManifestName = "manifest.json";
    /// <summary>
    /// Pack writes this number and Install accepts 1 up to it, so raising it makes builds with the
    /// lower number refuse new packages.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>Stands for the game's assets folder in a packed file's references.</summary>
    public const string ShippedPrefix = "hopscape-assets/";

    /// <summary>
    /// Limits one unpacked file, 16 × 1,048,576 = 16,777,216 bytes, and also serves as the
    /// character limit when XML is parsed.
    /// </summary>
    public const long MaxEntryBytes = 16L << 20;
    /// <summary>
    /// Limits the sum of the unpacked files, whereas MaxArchiveBytes limits the zip itself as it
    /// lies on disk.
    /// </summary>
    public const long MaxTotalBytes = 64L << 20;
    public const long MaxArchiveBytes = 64L << 20;
    /// <summary>
    /// Folder entries and the manifest count towards this too.
    /// </summary>
    public const int MaxEntries = 256;

    /// <summary>
    /// Deserializing can leave the strings null when the JSON lacks them, whatever their declared
    /// types say, so Install tests Map for null and passes Title and Author through a fallback.
    /// </summary>
    public sealed record Manifest(int Format, string Title, string Author, string Map);

    // ---- pack ----------------------------------------------------------------------------------

    /// <summary>Writes the package of <paramref name="mapPath"/>; returns where it went.</summary>
    public static string Pack(string mapPath, string assetsDirectory, string? output = null, string? author = null)
    {
        string map = Path.GetFullPath(mapPath);
        if (!File.Exists(map)) throw new LevelPackageException($"{mapPath}: no such level file");
        if (!map.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase)) throw new LevelPackageException($"{mapPath}: a level is a .tmx map");
        string root = Path.GetDirectoryName(map)!;
        string assets = Path.GetFullPath(assetsDirectory);

        // Keys are paths relative to the map's folder with forward slashes, and they become the
        // zip's entry names.
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal); // name in the package -> bytes
        var queue = new Queue<string>();
        queue.Enqueue(map);
        string title = Path.GetFileNameWithoutExtension(map), mapAuthor = "";
        // Goes through the map first, then whatever it refers to, then what those files refer to.
        // A picture used by two tilesets is queued twice but handled once, because the name is
        // looked up on leaving the queue; the same test ends a circle of references.
        while (queue.Count > 0)
        {
            string file = queue.Dequeue();
            string name = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (files.ContainsKey(name)) continue;
            if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                files[name] = File.ReadAllBytes(file);
                continue;
            }
            XDocument doc;
            // LoadXml's message starts at "is not valid XML", so the path is put in front here.
            try { doc = LoadXml(file, File.ReadAllBytes(file)); }
            catch (LevelPackageException ex) { throw new LevelPackageException($"{ShownPath(file)} {ex.Message}"); }
            if (file == map)
            {
                foreach (var p in doc.Root!.Element("properties")?.Elements("property") ?? [])
                {
                    // A blank value is passed over, so the title stays the map's file name and the
                    // author stays empty.
                    if ((string?)p.Attribute("name") == "title" && ((string?)p.Attribute("value") ?? "").Trim() is { Length: > 0 } t) title = t;
                    if ((string?)p.Attribute("name") == "author" && ((string?)p.Attribute("value") ?? "").Trim() is { Length: > 0 } a) mapAuthor = a;
                }
            }
            string dir = Path.GetDirectoryName(file)!;
            foreach (var attr in References(doc))
            {
                string target = Path.GetFullPath(Path.Combine(dir, attr.Value));
                // GetRelativePath gives a result starting with ".." for a target outside the
                // folder, and a rooted path for one on another drive; anything else lies inside.
                // So assets/tilesets/a.tsx becomes hopscape-assets/tilesets/a.tsx and is not
                // packed. This test comes before the one on the map's folder, so a map kept inside
                // the assets still refers to shipped files instead of carrying copies.
                string fromAssets = Path.GetRelativePath(assets, target);
                if (!fromAssets.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(fromAssets))
                {
                    attr.Value = ShippedPrefix + fromAssets.Replace('\\', '/');
                    continue;
                }
                string inPackage = Path.GetRelativePath(root, target);
                if (inPackage.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(inPackage))
                    throw new LevelPackageException($"{ShownPath(file)}: '{attr.Value}' lies outside the map's folder; put it beside the map (or in a folder under it)");
                if (!File.Exists(target)) throw new LevelPackageException($"{ShownPath(file)}: '{attr.Value}' does not exist");
                string kind = Path.GetExtension(target).ToLowerInvariant();
                if (kind is not (".tsx" or ".png"))
                    throw new LevelPackageException($"{ShownPath(file)}: '{attr.Value}' is a {kind} file; a package carries only maps, tilesets and PNG pictures (use the game's templates)");
                // Rewritten relative to the file that holds the reference, not to the map:
                // tiles/a.tsx naming "./a.png" ends up with "a.png". Install resolves it from the
                // same folder.
                attr.Value = Path.GetRelativePath(dir, target).Replace('\\', '/');
                queue.Enqueue(target);
            }
            // Stored only after the loop above has edited the document, so the package gets the
            // rewritten references.
            files[name] = SaveXml(doc);
        }

        // The bare file name is enough, since root is the map's own folder; Install insists on a
        // map at the top of the package.
        string mapName = Path.GetFileName(map);
        var manifest = new Manifest(FormatVersion, title, author ?? mapAuthor, mapName);
        files[ManifestName] = JsonSerializer.SerializeToUtf8Bytes(manifest, ManifestJson.Default.Manifest);

        string outPath = Path.GetFullPath(output ?? Path.ChangeExtension(map, null) + Extension);
        // Written under a temporary name in the same folder and moved at the end, so a failure
        // part way leaves an earlier package of that name as it was.
        string temp = outPath + ".writing";
        using (var stream = File.Create(temp))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            // Sorted by name, so the order of entries does not depend on the order in which
            // references were found.
            foreach (var (name, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        // The move has to wait for the block above to close, because disposing the ZipArchive
        // writes the zip's directory.
        File.Move(temp, outPath, overwrite: true);
        return outPath;
    }

    // ---- install -------------------------------------------------------------------------------

    public sealed record Installed(string Folder, string MapPath, Manifest Manifest, int Files);

    /// <summary>
    /// Checks every entry of the package, then unpacks it into a new folder under <paramref name="levelsFolder"/>.
    /// Nothing is written until the whole archive has passed: names that would leave the folder, links, entries
    /// over 16 MiB (counted as they inflate, whatever the header claims), files that are not maps, tilesets, PNGs
    /// or the manifest, and references to files outside the package are each refused, naming the entry.
    /// </summary>
    public static Installed Install(string packagePath, string levelsFolder, string assetsDirectory)
    {
        string shown = packagePath;
        if (!File.Exists(packagePath)) throw new LevelPackageException($"{shown}: no such file");
        if (new FileInfo(packagePath).Length > MaxArchiveBytes) throw new LevelPackageException($"{shown}: over {MaxArchiveBytes >> 20} MiB, too big to be a level package");

        // Lookups here are case-sensitive, but seen ignores case: "A.png" and "a.png" would be one
        // file on some file systems, so the second is refused as a duplicate.
        var contents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var zip = ZipFile.OpenRead(packagePath);
            if (zip.Entries.Count > MaxEntries) throw new LevelPackageException($"{shown}: {zip.Entries.Count} entries; a level package holds at most {MaxEntries}");
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                string name = entry.FullName;
                string Refuse(string why) => $"{shown}: entry '{Printable(name)}' {why}; nothing was installed";
                // The upper 16 bits hold the Unix mode when the zip's maker stored one, and 0xF000
                // keeps its file type: 0xA000 is a symbolic link, 0x8000 a regular file, 0 means
                // none was recorded. A mode of 0x81A4 gives 0x8000. The mask also drops the sign
                // bits that the shift copies in.
                int unixType = (entry.ExternalAttributes >> 16) & 0xF000;
                if (unixType == 0xA000) throw new LevelPackageException(Refuse("is a symbolic link"));
                if (!IsPlainPath(name)) throw new LevelPackageException(Refuse("has a path that leaves the levels folder"));
                // Folder entries are skipped, since the folders are made from the file paths
                // later. This has to stay ahead of the plain-file test, which would refuse a
                // folder's type.
                if (name.EndsWith('/'))
                {
                    if (entry.Length != 0) throw new LevelPackageException(Refuse("is a folder with contents"));
                    continue;
                }
                if (unixType is not (0 or 0x8000)) throw new LevelPackageException(Refuse("is not a plain file"));
                string kind = Path.GetExtension(name).ToLowerInvariant();
                // Only the exact name at the top passes as the manifest; "sub/manifest.json" is
                // refused for its extension.
                if (name != ManifestName && kind is not (".tmx" or ".tsx" or ".png"))
                    throw new LevelPackageException(Refuse("is not a map, tileset, PNG picture or the manifest"));
                if (!seen.Add(name)) throw new LevelPackageException(Refuse("is in the package twice"));
                // A cheap refusal on the size the header claims; Inflate then counts the real
                // bytes.
                if (entry.Length > MaxEntryBytes) throw new LevelPackageException(Refuse($"is {entry.Length} bytes, over the {MaxEntryBytes >> 20} MiB a file may have"));
                byte[] bytes = Inflate(entry, Refuse);
                // Added up after inflating, so memory may briefly hold up to 64 + 16 = 80 MiB of
                // contents before the refusal.
                total += bytes.Length;
                if (total > MaxTotalBytes) throw new LevelPackageException(Refuse($"takes the package past {MaxTotalBytes >> 20} MiB unpacked"));
                contents[name] = bytes;
            }
        }
        catch (InvalidDataException ex) { throw new LevelPackageException($"{shown}: not a readable zip ({ex.Message}); nothing was installed"); }
        catch (IOException ex) { throw new LevelPackageException($"{shown}: cannot be read ({ex.Message}); nothing was installed"); }

        // what the files say: the manifest, one map, real pictures, maps and tilesets that parse and refer only
        // to the game's files or to each other
        if (!contents.TryGetValue(ManifestName, out var manifestBytes)) throw new LevelPackageException($"{shown}: has no {ManifestName}; nothing was installed");
        Manifest manifest;
        // A file holding just the JSON word null deserializes to null, and throwing JsonException
        // sends it through the same refusal as broken JSON.
        try { manifest = JsonSerializer.Deserialize(manifestBytes, ManifestJson.Default.Manifest) ?? throw new JsonException("empty"); }
        catch (JsonException ex) { throw new LevelPackageException($"{shown}: entry '{ManifestName}' is not a manifest ({ex.Message}); nothing was installed"); }
        // Tested before the map name, so a package from a newer game is reported as newer and not
        // as malformed.
        if (manifest.Format > FormatVersion) throw new LevelPackageException($"{shown}: format {manifest.Format} is newer than this game reads ({FormatVersion}); nothing was installed");
        // A manifest without a format reads as 0 and is refused here.
        if (manifest.Format < 1 || manifest.Map == null || !contents.ContainsKey(manifest.Map) || !manifest.Map.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase) || manifest.Map.Contains('/'))
            throw new LevelPackageException($"{shown}: entry '{ManifestName}' does not name a map at the top of the package; nothing was installed");
        // what a stranger wrote is shown on one line, at most so long
        static string Line(string? text, string otherwise) =>
            string.IsNullOrWhiteSpace(text) ? otherwise : new string(text.Trim().Take(80).Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        // The tidied text goes to the caller in Installed, while the manifest.json written to disk
        // keeps its original bytes. A blank title in a package of cave.tmx becomes "cave".
        manifest = manifest with { Title = Line(manifest.Title, Path.GetFileNameWithoutExtension(manifest.Map)), Author = Line(manifest.Author, "") };
        var maps = contents.Keys.Where(k => k.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase)).ToList();
        // The manifest's map is already known to be among the contents, so a count of one means it
        // is that map.
        if (maps.Count != 1) throw new LevelPackageException($"{shown}: holds {maps.Count} maps; a package is one level; nothing was installed");

        // Holds the parsed maps and tilesets, whose references are edited below and which are
        // saved in place of the original bytes.
        var docs = new Dictionary<string, XDocument>(StringComparer.Ordinal);
        foreach (var (name, bytes) in contents)
        {
            string Refuse(string why) => $"{shown}: entry '{name}' {why}; nothing was installed";
            if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                if (!bytes.AsSpan().StartsWith(PngSignature)) throw new LevelPackageException(Refuse("is not a PNG picture"));
                continue;
            }
            if (name == ManifestName) continue;
            XDocument doc;
            try { doc = LoadXml(name, bytes); }
            catch (LevelPackageException ex) { throw new LevelPackageException(Refuse(ex.Message)); }
            string want = name.EndsWith(".tmx", StringComparison.OrdinalIgnoreCase) ? "map" : "tileset";
            // Compares the local name only, so an XML namespace on the root makes no difference.
            if (doc.Root!.Name.LocalName != want) throw new LevelPackageException(Refuse($"is not a Tiled {want}"));
            docs[name] = doc;
        }

        string levels = Path.GetFullPath(levelsFolder);
        string folderName = FolderNameFor(Path.GetFileNameWithoutExtension(manifest.Map));
        string folder = Path.Combine(levels, folderName);
        // Takes the first free name: with cave and cave-2 present, the level goes into cave-3. An
        // installed level is therefore not overwritten by a second install.
        for (int n = 2; Directory.Exists(folder) || File.Exists(folder); n++) folder = Path.Combine(levels, $"{folderName}-{n}");
        string assets = Path.GetFullPath(assetsDirectory);

        foreach (var (name, doc) in docs)
        {
            string dirInPackage = Path.GetDirectoryName(name)?.Replace('\\', '/') ?? "";
            // Paths are worked out from the final folder, not the staging one, because that is
            // where the files will be read.
            string fileDir = Path.Combine(folder, dirInPackage);
            foreach (var attr in References(doc))
            {
                string v = attr.Value;
                string Refuse(string why) => $"{shown}: entry '{name}' {why}; nothing was installed";
                if (v.StartsWith(ShippedPrefix, StringComparison.Ordinal))
                {
                    string rest = v[ShippedPrefix.Length..];
                    if (!IsPlainPath(rest)) throw new LevelPackageException(Refuse($"refers to '{Printable(v)}', outside the game's files"));
                    string target = Path.Combine(assets, rest);
                    // Pack does not look for shipped files, so one that is missing from this
                    // machine's assets is found here.
                    if (!File.Exists(target)) throw new LevelPackageException(Refuse($"uses the game's '{rest}', which this version does not have"));
                    attr.Value = Path.GetRelativePath(fileDir, target).Replace('\\', '/');
                    continue;
                }
                // Resolved only to check that the target was packed: "../pics/a.png" in
                // tiles/a.tsx joins to "tiles/../pics/a.png" and normalises to "pics/a.png". The
                // attribute keeps its text, as the files keep their places relative to each other.
                string joined = dirInPackage.Length == 0 ? v : dirInPackage + "/" + v;
                string? inPackage = Normalise(joined);
                if (inPackage == null || !contents.ContainsKey(inPackage))
                    throw new LevelPackageException(Refuse($"refers to '{Printable(v)}', which is not in the package"));
            }
        }

        // everything has passed: write beside, then move into place in one step
        Directory.CreateDirectory(levels);
        // Staging sits inside the levels folder so that the move is a rename within one volume.
        // The random part keeps two installs from sharing it.
        string staging = Path.Combine(levels, ".installing-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            foreach (var (name, bytes) in contents)
            {
                // Tests the full path as the platform resolves it, in addition to the name check
                // made earlier. The separator in the comparison stops a sibling folder whose name
                // merely begins like the staging one from matching.
                string target = Path.GetFullPath(Path.Combine(staging, name));
                if (!target.StartsWith(staging + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new LevelPackageException($"{shown}: entry '{name}' leaves the levels folder; nothing was installed");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, docs.TryGetValue(name, out var doc) ? SaveXml(doc) : bytes);
            }
            // Throws if the folder has appeared since its name was chosen, and the staging folder
            // is then removed.
            Directory.Move(staging, folder);
        }
        catch
        {
            // An IOException during the clean-up is swallowed so that the caller sees the error
            // that stopped the install.
            try { if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true); } catch (IOException) { }
            throw;
        }
        // The file count includes the manifest.
        return new Installed(folder, Path.Combine(folder, manifest.Map), manifest, contents.Count);
    }

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Counts what actually comes out: a header may claim a small size for an entry that inflates to gigabytes.
    private static byte[] Inflate(ZipArchiveEntry entry, Func<string, string> refuse)
    {
        using var source = entry.Open();
        using var into = new MemoryStream();
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Counted before the chunk is stored, so the memory stream does not grow past the
            // limit; an entry of exactly 16 MiB still passes.
            total += read;
            if (total > MaxEntryBytes) throw new LevelPackageException(refuse($"inflates past the {MaxEntryBytes >> 20} MiB a file may have"));
            into.Write(buffer, 0, read);
        }
        // the reader stops where the header says the entry ends: a header that understates a bomb gives a cut
        // entry whose checksum is not the one written for it
        byte[] bytes = into.ToArray();
        if (Crc32(bytes) != entry.Crc32) throw new LevelPackageException(refuse("does not inflate to what its header says (damaged, or a size that lies)"));
        return bytes;
    }

    /// <summary>
    /// The remainder for each possible byte under the CRC-32 that zip uses, in its reflected form.
    /// For n = 128, seven shifts bring c to 1 and the eighth step gives 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] data)
    {
        // Starts from all ones and is inverted at the end, as zip's checksum requires; no data
        // gives 0.
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    /// <summary>A relative path of plain names: no root, drive, backslash, '.', '..' or empty part, no control
    /// characters.</summary>
    public static bool IsPlainPath(string name)
    {
        // Applied to entry names and to the part of a reference after ShippedPrefix. Trailing
        // slashes are dropped before splitting, so the folder entry "tiles/" passes while "a//b"
        // fails on its empty part.
        if (name.Length == 0 || name.Length > 240 || name.StartsWith('/') || name.Contains('\\') || name.Contains(':')) return false;
        if (name.Any(c => char.IsControl(c))) return false;
        var parts = name.TrimEnd('/').Split('/');
        return parts.All(p => p.Length > 0 && p != "." && p != ".." && p.Trim().Length > 0);
    }

    /// <summary>
    /// Resolves "." and ".." by text alone, without touching the disk. "a/../b.png" gives "b.png";
    /// "../b.png" gives null because it climbs above the package, and so does a path with nothing
    /// left.
    /// </summary>
    private static string? Normalise(string path)
    {
        var parts = new List<string>();
        foreach (var p in path.Split('/'))
        {
            if (p is "" or ".") continue;
            if (p == "..") { if (parts.Count == 0) return null; parts.RemoveAt(parts.Count - 1); continue; }
            if (p.Contains('\\') || p.Contains(':')) return null;
            parts.Add(p);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }

    /// <summary>
    /// Turns characters other than ASCII letters, digits, '-' and '_' into '_', then trims
    /// underscores from both ends: "Ice Cave!" gives "Ice_Cave". A name with nothing left becomes
    /// "level". The cut to 48 characters comes before Install adds a number.
    /// </summary>
    private static string FolderNameFor(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        string s = sb.ToString().Trim('_');
        return s.Length == 0 ? "level" : s.Length > 48 ? s[..48] : s;
    }

    /// <summary>
    /// Keeps a name from the package on one line in a message: control characters become '?', and
    /// text over 120 characters is cut and marked with an ellipsis.
    /// </summary>
    private static string Printable(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name.Length > 120 ? name[..120] + "…" : name) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    /// <summary>
    /// Shortens a path under the current directory to its relative form and leaves others whole.
    /// </summary>
    private static string ShownPath(string file)
    {
        string rel = Path.GetRelativePath(Directory.GetCurrentDirectory(), file);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? file : rel;
    }

    // ---- references in maps and tilesets -------------------------------------------------------

    /// <summary>Every attribute naming another file: tilesets, object templates, pictures.</summary>
    private static List<XAttribute> References(XDocument doc)
    {
        // Returns the document's own attributes, so setting a Value edits the document itself.
        // They are collected before any caller changes one. A tileset embedded in the map has no
        // source and is passed over, but its image element is still found.
        var list = new List<XAttribute>();
        foreach (var el in doc.Descendants())
        {
            string n = el.Name.LocalName;
            if (n is "tileset" or "image" && el.Attribute("source") is { } src) list.Add(src);
            else if (n == "object" && el.Attribute("template") is { } tpl) list.Add(tpl);
        }
        return list;
    }

    private static XDocument LoadXml(string name, byte[] bytes)
    {
        // A DTD makes the reader throw, and without a resolver it fetches nothing from outside.
        // The message has no subject, because the callers put the file or entry name in front.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = MaxEntryBytes };
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
            // Whitespace is kept so that saving does not reflow the map maker's layout.
            return XDocument.Load(reader, LoadOptions.PreserveWhitespace);
        }
        catch (XmlException ex) { throw new LevelPackageException($"is not valid XML ({ex.Message})"); }
    }

    private static byte[] SaveXml(XDocument doc)
    {
        using var ms = new MemoryStream();
        // The writer is closed before ToArray so that its buffered text reaches the stream.
        // UTF8Encoding(false) leaves out the byte order mark.
        using (var w = XmlWriter.Create(ms, new XmlWriterSettings { Encoding = new UTF8Encoding(false) })) doc.Save(w);
        return ms.ToArray();
    }
}

// the manifest's JSON, written at build time: the published game is trimmed, so it has no reflection to spare
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(LevelPackage.Manifest))]
internal sealed partial class ManifestJson : JsonSerializerContext;

/*
 * Keeps named byte files in one flat folder, on disk or in a dictionary, behind the same
 * interface. On disk, each name passes one check before it becomes a path; in memory, the name is
 * simply the key. In both, a missing file reads as null and has size 0, but moving it throws.
 */
namespace Whisker.Engine.Platform;

/// <summary>A data folder on disk. Whole-file writes go through a temporary file, flushed and renamed over.</summary>
public sealed class DiskFolder : IDataFolder
{
    private readonly string root;

    public DiskFolder(string root)
    {
        this.root = Path.GetFullPath(root);
        Directory.CreateDirectory(this.root);
    }

    public string? Location => root;

    private string PathOf(string name)
    {
        // Separators and dot names are refused because Path.Combine would otherwise resolve them
        // outside the root or to the folder itself.
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name is "." or "..")
            throw new ArgumentException($"'{name}' is not a plain file name");
        return Path.Combine(root, name);
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    public byte[]? Read(string name)
    {
        var p = PathOf(name);
        return File.Exists(p) ? File.ReadAllBytes(p) : null;
    }

    public void WriteAtomically(string name, ReadOnlySpan<byte> bytes)
    {
        var target = PathOf(name);
        var temp = target + ".tmp";
        // Create truncates a "save.tmp" left by an interrupted write of "save". The block must
        // close the file before the move, since it is opened unshared.
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            // Flushed before the rename, so the new name does not point at bytes still held in the
            // system's cache.
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, target, overwrite: true);
    }

    public void Append(string name, ReadOnlySpan<byte> bytes)
    {
        using var f = new FileStream(PathOf(name), FileMode.Append, FileAccess.Write, FileShare.Read);
        f.Write(bytes);
    }

    public long Size(string name)
    {
        var p = PathOf(name);
        return File.Exists(p) ? new FileInfo(p).Length : 0;
    }

    public void Move(string from, string to) => File.Move(PathOf(from), PathOf(to), overwrite: true);
}

/// <summary>A data folder in memory, for headless runs and tests. It can be told to fail its writes.</summary>
public sealed class MemoryFolder : IDataFolder
{
    public Dictionary<string, byte[]> Files { get; } = [];

    public bool FailWrites { get; set; }

    public string? Location => null;

    public bool Exists(string name) => Files.ContainsKey(name);

    /// <summary>
    /// Hands out the stored array itself: a caller that changes it changes the file.
    /// </summary>
    public byte[]? Read(string name) => Files.TryGetValue(name, out var b) ? b : null;

    public void WriteAtomically(string name, ReadOnlySpan<byte> bytes)
    {
        if (FailWrites)
            throw new IOException("the disk is full");
        Files[name] = bytes.ToArray();
    }

    public void Append(string name, ReadOnlySpan<byte> bytes)
    {
        if (FailWrites)
            throw new IOException("the disk is full");
        // Builds a new array each time, so arrays read earlier keep their old content.
        Files[name] = Files.TryGetValue(name, out var old) ? [.. old, .. bytes] : bytes.ToArray();
    }

    public long Size(string name) => Files.TryGetValue(name, out var b) ? b.Length : 0;

    public void Move(string from, string to)
    {
        // Removing first means a missing source throws with the target untouched.
        if (!Files.Remove(from, out var b))
            throw new FileNotFoundException(from);
        Files[to] = b;
    }
}

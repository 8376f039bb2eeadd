using System.Collections.ObjectModel;
using System.Text;

namespace ShadowShot.Game.LevelFiles;

/// <summary>
/// A level as a file holds it: its name and author, one to three pieces with their shadows, and the clear that proves
/// it with that clear's par (both, or neither). Made only whole and within <see cref="LevelRules"/>; read by
/// <see cref="LevelFileReader"/>, written by <see cref="LevelFileWriter"/> (the format is described there and in the
/// README).
/// </summary>
public sealed class LevelFile
{
    /// <summary>The format this build writes, and the newest it reads.</summary>
    public const int Format = 1;

    /// <summary>The oldest format this build reads.</summary>
    public const int OldestFormat = 1;

    /// <summary>The largest level file, in bytes: room for three pieces and the longest proof, escaped.</summary>
    public const int MaxBytes = 512 * 1024;

    readonly ReadOnlyCollection<LevelPiece> pieces;
    string? hash;

    /// <summary>Throws <see cref="ArgumentException"/>, naming the field as a level file would, when the level breaks
    /// <see cref="LevelRules"/>.</summary>
    public LevelFile(string name, string author, IEnumerable<LevelPiece> pieces, LevelProof? proof = null, LevelPar? par = null)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        this.pieces = Array.AsReadOnly(pieces.ToArray());
        if (LevelRules.FirstProblem(name, author, this.pieces, proof, par) is { } problem)
            throw new ArgumentException($"field '{problem.Field}': {problem.Problem}");
        Name = name;
        Author = author;
        Proof = proof;
        Par = par;
    }

    public string Name { get; }

    public string Author { get; }

    public IReadOnlyList<LevelPiece> Pieces => pieces;

    /// <summary>The clear that proves the level, or null when none does yet.</summary>
    public LevelProof? Proof { get; }

    /// <summary>The score and time of <see cref="Proof"/>'s clear, or null with it.</summary>
    public LevelPar? Par { get; }

    /// <summary>The level's identity: the SHA-256, in lower-case hexadecimal, of the canonical text of what plays
    /// (<see cref="LevelFileWriter.PlayText"/>: the format and the pieces). Renaming a level, or proving it, keeps it.</summary>
    public string Hash => hash ??= HashOf(pieces);

    /// <summary>The <see cref="Hash"/> of a level of these pieces.</summary>
    internal static string HashOf(IReadOnlyList<LevelPiece> pieces) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(LevelFileWriter.PlayText(pieces))));

    /// <summary>The same level with another proof and par.</summary>
    public LevelFile WithProof(LevelProof? proof, LevelPar? par) => new(Name, Author, pieces, proof, par);

    public static LevelFile Load(string path) => LevelFileReader.Load(path);

    /// <summary>Reads a level file's bytes; <paramref name="origin"/> names it in messages.</summary>
    public static LevelFile Parse(ReadOnlySpan<byte> utf8, string origin) => LevelFileReader.Parse(utf8, origin);

    /// <summary>The canonical text (see <see cref="LevelFileWriter"/>).</summary>
    public string ToText() => LevelFileWriter.Write(this);

    /// <summary>Writes the canonical text, UTF-8 without a byte order mark, through a temporary file renamed over
    /// <paramref name="path"/>, so that a crash leaves the old file or the new, never half of one.</summary>
    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var temporary = full + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.WriteAllBytes(temporary, Encoding.UTF8.GetBytes(ToText()));
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    public override string ToString() => $"level '{Name}' by '{Author}', {pieces.Count} piece{(pieces.Count == 1 ? "" : "s")}, {Hash[..12]}";
}

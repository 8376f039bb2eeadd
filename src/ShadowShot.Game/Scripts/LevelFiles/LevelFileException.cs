namespace ShadowShot.Game.LevelFiles;

/// <summary>A level that cannot be used as given: a file that cannot be read, is not a level file of a format this
/// build reads, or holds a value out of bounds; or a level-table entry that is not of the form the level table's own
/// entries have. The message names where the level came from and the field at fault.</summary>
public sealed class LevelFileException : Exception
{
    /// <summary>What a level file is called in a message.</summary>
    public const string FileKind = "level file";

    /// <summary>What the text of a level-table entry is called in a message.</summary>
    public const string EntryKind = "level-table entry";

    public LevelFileException(string origin, string field, string problem, string kind = FileKind)
        : base($"{kind} '{origin}', field '{field}': {problem}")
    {
        Origin = origin;
        Field = field;
        Problem = problem;
    }

    public LevelFileException()
    {
        Origin = "";
        Field = "$";
        Problem = "";
    }

    public LevelFileException(string message) : base(message)
    {
        Origin = "";
        Field = "$";
        Problem = message;
    }

    public LevelFileException(string message, Exception innerException) : base(message, innerException)
    {
        Origin = "";
        Field = "$";
        Problem = message;
    }

    /// <summary>Where the level came from: the file's path, or what the text was ("the clipboard", say).</summary>
    public string Origin { get; }

    /// <summary>The field at fault, JSON-path-like: <c>$.pieces[1].shadow.position[0]</c> in a level file (<c>$</c> for
    /// the file as a whole), <c>ballsPosition[1].y</c> in a level-table entry.</summary>
    public string Field { get; }

    /// <summary>What is wrong with the field, as the message says it after the field.</summary>
    public string Problem { get; }
}

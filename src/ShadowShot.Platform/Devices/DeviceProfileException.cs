namespace ShadowShot.Platform.Devices;

/// <summary>A profile file that cannot be used: missing, unreadable, malformed, or with a figure out of range.</summary>
public sealed class DeviceProfileException : Exception
{
    public DeviceProfileException(string path, string? field, string problem)
        : base(field == null ? $"device profile '{path}': {problem}" : $"device profile '{path}', field '{field}': {problem}")
    {
        Path = path;
        Field = field;
    }

    public DeviceProfileException()
    {
        Path = "";
    }

    public DeviceProfileException(string message) : base(message)
    {
        Path = "";
    }

    public DeviceProfileException(string message, Exception innerException) : base(message, innerException)
    {
        Path = "";
    }

    /// <summary>The file at fault.</summary>
    public string Path { get; }

    /// <summary>The field at fault (dotted, as "safeArea.height"), or null when the file as a whole is.</summary>
    public string? Field { get; }
}

namespace ShadowShot.Desktop.Tests;

/// <summary>A test that runs a program of the system: skipped, with the reason, where the program is not on the path.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ProgramFactAttribute : FactAttribute
{
    public ProgramFactAttribute(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        if (!path.Split(Path.PathSeparator).Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, program))))
            Skip = $"{program} is not on the path";
    }
}

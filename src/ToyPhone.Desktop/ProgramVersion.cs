using System.Reflection;

namespace ToyPhone.Desktop;

/// <summary>
/// The version the program was built as: Version in Directory.Build.props, or the one a release build
/// is given (tools/package passes -p:Version=...). The build stamps it into the assembly.
/// </summary>
public static class ProgramVersion
{
    public static string Text { get; } =
        typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}

namespace Warpline.Server.Tests.Support;

/// <summary>Paths in the repository the tests run from.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    /// <summary>The folder the test assembly was built into (bin/CONFIG/net10.0).</summary>
    public static string OutputFolder => AppContext.BaseDirectory;

    /// <summary>The build configuration the tests run in (Debug or Release).</summary>
    public static string Configuration => new DirectoryInfo(OutputFolder.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    /// <summary>The server's built assembly.</summary>
    public static string ServerDll => Path.Combine(Root, "src", "Warpline.Server", "bin", Configuration, "net10.0", "Warpline.Server.dll");

    /// <summary>The desktop game's built assembly.</summary>
    public static string DesktopDll => Path.Combine(Root, "src", "Warpline.Desktop", "bin", Configuration, "net10.0", "Warpline.dll");

    private static string Find()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Warpline.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("The repository root (Warpline.slnx) was not found above the test assembly.");
    }
}

namespace Warpline.Server.Replays;

/// <summary>One installed game build: the folder of a version and how its verifier is started.</summary>
/// <param name="Version">The version, exactly as its folder is named.</param>
/// <param name="Folder">The folder, as the listing gave it.</param>
/// <param name="Program">The program to start: the build's own executable, or <c>dotnet</c>.</param>
/// <param name="PrefixArguments">Arguments before the verifier's own: the build's dll when started through <c>dotnet</c>.</param>
public sealed record GameBuild(string Version, string Folder, string Program, IReadOnlyList<string> PrefixArguments);

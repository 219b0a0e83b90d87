namespace TapTree.Server.Tests.Support;

/// <summary>The server's own source files, for the tests that read where things are written.</summary>
internal static class ServerSources
{
    public static string Folder => Path.Combine(ServerProcess.RepositoryRoot(), "src", "Server");

    /// <summary>Every C# file under <paramref name="server"/>, build output left out.</summary>
    public static IEnumerable<string> Files(string server) =>
        Directory.EnumerateFiles(server, "*.cs", SearchOption.AllDirectories)
            .Where(file => !Path.GetRelativePath(server, file).Split(Path.DirectorySeparatorChar).Any(part => part is "obj" or "bin"));
}

namespace TapTree.Server.Storage;

/// <summary>The databases the server runs on.</summary>
public enum StorageProvider
{
    Sqlite,
    Postgres,
}

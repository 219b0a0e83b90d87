using System.Text.Json.Nodes;

namespace Loom;

public sealed partial class ArchiveService
{
    /// <summary>Where the archive document is kept between runs.</summary>
    public interface IDataSource
    {
        JsonObject GetData();

        void SetData(JsonObject data);
    }
}

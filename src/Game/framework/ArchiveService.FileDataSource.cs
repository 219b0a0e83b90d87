using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using TapTree.Engine.Platform;

namespace Loom;

public sealed partial class ArchiveService
{
    /// <summary>
    /// The archive as the file Archive/archive.json in the persistent data folder: indented in
    /// development builds, compact otherwise. Writes replace the file whole (see <see cref="FileHelper.CreatFile"/>).
    /// </summary>
    public sealed class FileDataSource : IDataSource
    {
        private readonly string _SavePath = AppInfo.PersistentDataPath + "/Archive";
        private readonly string _SaveFile = "/archive.json";

        private string FilePath => _SavePath + _SaveFile;

        /// <summary>The file's document, "{}" when it is missing; unreadable content is copied aside first.</summary>
        public JsonObject GetData()
        {
            Directory.CreateDirectory(_SavePath);
            var path = FilePath;
            var text = "{}";
            if (File.Exists(path))
            {
                text = File.ReadAllText(path, Encoding.UTF8);
                if (AppInfo.IsDevelopmentBuild) Log.Info("数据获取成功:" + text);
            }
            var data = ArchiveJson.ReadObject(text);
            if (data != null) return data;
            if (!string.IsNullOrWhiteSpace(text)) KeepUnreadable(path);
            return new JsonObject();
        }

        public void SetData(JsonObject data)
        {
            var development = AppInfo.IsDevelopmentBuild;
            FileHelper.CreatFile(FilePath, new UTF8Encoding(false).GetBytes(ArchiveJson.Write(data, development)));
            if (development) Log.Info("数据保存成功");
        }

        /// <summary>Copies the file's bytes as they are, since the next write replaces them.</summary>
        private static void KeepUnreadable(string path)
        {
            var backup = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            File.Copy(path, backup, overwrite: true);
            Log.Error($"The archive file {path} is not a JSON object; it is kept as {backup} and the archive starts empty");
        }
    }
}

using System.Globalization;
using System.Text.Json.Nodes;
using TapTree.Engine.Platform;

namespace Loom;

public sealed partial class ArchiveService
{
    /// <summary>The archive as one compact text entry of the preference store.</summary>
    public sealed class PlayerPrefsDataSource : IDataSource
    {
        private const string Key = "PlayerPrefsDataSource";

        /// <summary>
        /// The stored document; an empty one when the text is not a JSON object. Unreadable text is first
        /// kept in an entry of its own beside the archive's, since the next write replaces the original.
        /// </summary>
        public JsonObject GetData()
        {
            var prefs = Preferences.Shared;
            var text = prefs.GetString(Key, "{}");
            var data = ArchiveJson.ReadObject(text);
            if (data != null) return data;
            if (!string.IsNullOrWhiteSpace(text))
            {
                var backup = Key + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
                prefs.SetString(backup, text);
                Log.Error($"The archive entry {Key} is not a JSON object; its text is kept under {backup} and the archive starts empty");
            }
            return new JsonObject();
        }

        public void SetData(JsonObject data) => Preferences.Shared.SetString(Key, ArchiveJson.Write(data, indented: false));
    }
}

using Unpark.Engine;

namespace Unpark.Game.Services.Nubo
{
    /// <summary>A switch whose value depends on the application's version.</summary>
    [Serializable]
    public class BoolConfigByVersion
    {
        /// <summary>The value from <see cref="version"/> on (entries are in ascending version order).</summary>
        [Serializable]
        public class BoolConfig
        {
            public bool value;
            public string version = "";
        }

        public bool defaultValue;
        public List<BoolConfig> configs = [];

        /// <summary>
        /// The value of the last entry not above <paramref name="version"/>; <see cref="defaultValue"/>
        /// when there is none or the version is not a dotted number of two to four parts. Entries
        /// whose own version does not read are skipped.
        /// </summary>
        public bool GetValueByVersion(string version)
        {
            if (configs is not { Count: > 0 } || !TryParseVersion(version, out var current)) return defaultValue;
            bool result = defaultValue;
            foreach (var entry in configs)
            {
                if (entry is null || !TryParseVersion(entry.version, out var from)) continue;
                if (from > current) break;
                result = entry.value;
            }
            return result;
        }

        static bool TryParseVersion(string? text, out Version version)
        {
            version = new Version();
            if (string.IsNullOrEmpty(text)) return false;
            var parts = text.Split('.');
            if (parts.Length is < 2 or > 4) return false;
            foreach (var part in parts)
                if (part.Length == 0 || !part.All(char.IsAsciiDigit)) return false;
            return Version.TryParse(text, out version!);
        }
    }

    /// <summary>The remote configuration a studio's game starts with: whether ads are on per version and their pacing.</summary>
    [Serializable]
    public class RemoteConfigBase
    {
        public BoolConfigByVersion enableAdsByVersion = new()
        {
            defaultValue = false,
            configs = [new BoolConfigByVersion.BoolConfig { value = false, version = "1.0" }],
        };

        /// <summary>Seconds between interstitials.</summary>
        public float adsInterval = 1f;

        public int showISAtPlayTimes = 2;
    }

    /// <summary>Where a remote configuration would be fetched; this game has none.</summary>
    public sealed class RemoteConfigService : Behaviour;
}

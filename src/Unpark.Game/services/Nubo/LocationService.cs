using System.Collections;
using System.Text.Json;
using Unpark.Engine;

namespace Unpark.Game.Services.Nubo
{
    /// <summary>
    /// Finds the player's country as a two-letter ISO 3166-1 code. It asks the geolocation
    /// address once, before its first frame; until the answer comes, and when the lookup fails or
    /// no address is configured, the code of the system language stands in.
    /// </summary>
    public sealed class LocationService : Singleton<LocationService>
    {
        /// <summary>The geolocation service's answer; only these three keys are read.</summary>
        public sealed class Location
        {
            public string? status;
            public string? country;
            public string? countryCode;

            public bool IsSuccess => !string.IsNullOrEmpty(status) && status == "success";
        }

        static readonly JsonSerializerOptions json = new() { IncludeFields = true };

        /// <summary>Country of each system language the engine names; a language not listed counts as "Unknown".</summary>
        public static readonly IReadOnlyDictionary<string, string> COUTRY_CODES = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Afrikaans"] = "ZA", ["Arabic"] = "SA", ["Basque"] = "US", ["Belarusian"] = "BY",
            ["Bulgarian"] = "BG", ["Catalan"] = "ES", ["Chinese"] = "CN", ["Czech"] = "CZ",
            ["Danish"] = "DK", ["Dutch"] = "BE", ["English"] = "US", ["Estonian"] = "EE",
            ["Faroese"] = "FO", ["Finnish"] = "FI", ["French"] = "FR", ["German"] = "DE",
            ["Greek"] = "GR", ["Hebrew"] = "IL", ["Icelandic"] = "IS", ["Indonesian"] = "ID",
            ["Italian"] = "IT", ["Japanese"] = "JP", ["Korean"] = "KR", ["Latvian"] = "LV",
            ["Lithuanian"] = "LT", ["Norwegian"] = "NO", ["Polish"] = "PL", ["Portuguese"] = "PT",
            ["Romanian"] = "RO", ["Russian"] = "RU", ["Serbo-Croatian"] = "RS", ["Slovak"] = "SK",
            ["Slovenian"] = "SI", ["Spanish"] = "ES", ["Swedish"] = "SE", ["Thai"] = "TH",
            ["Turkish"] = "TR", ["Ukrainian"] = "UA", ["Vietnamese"] = "VN",
            ["Chinese (simplified)"] = "CN", ["Chinese (traditional)"] = "CN", ["Unknown"] = "US",
        };

        public string serverURL = "";
        /// <summary>Not read.</summary>
        public string serverWebURL = "";
        public string functionName = "";
        public string countryCode = "";
        public string languageCountryCode = "";
        public bool isInit;

        protected override void Awake()
        {
            serverURL = StudioSettings.Shipped.LocationServerUrl;
            serverWebURL = serverURL;
            functionName = StudioSettings.Shipped.LocationFunctionName;
        }

        protected override void Start() => RefeshLocation();

        /// <summary>Runs the lookup once per process; later calls do nothing.</summary>
        public void RefeshLocation()
        {
            if (isInit) return;
            languageCountryCode = ISystemLanguageExtensions.ToCountryCode(Platform.Current.SystemLanguage);
            StartRoutine(GetLocation((Location? location) =>
            {
                if (location is { IsSuccess: true })
                {
                    Log.Info("RefeshLocation2:: " + location.countryCode);
                    countryCode = location.countryCode ?? "";
                }
                else
                {
                    Log.Info("RefeshLocation1:: " + languageCountryCode);
                    countryCode = languageCountryCode;
                }
                isInit = true;
            }));
        }

        /// <summary>A fresh lookup that passes on the answer's country, or the language's on failure; the service keeps nothing.</summary>
        public void GetLocation(Action<string> callback) =>
            StartRoutine(GetLocation((Location? location) =>
                callback(location is { IsSuccess: true } ? location.countryCode ?? "" : languageCountryCode)));

        /// <summary>
        /// The lookup: a GET of <see cref="serverURL"/> + <see cref="functionName"/> that completes
        /// with the answer, or with null on any failure. With no address configured it completes
        /// at once. It sets no timeout of its own; the engine's default limit ends it.
        /// </summary>
        public IEnumerator GetLocation(Action<Location?> callback)
        {
            if (string.IsNullOrEmpty(serverURL))
            {
                Log.Debug("no geolocation address is configured; the system language gives the country");
                callback(null);
                yield break;
            }
            var request = WebRequest.Get(string.Format("{0}{1}", serverURL, functionName));
            if (!request.IsDone) yield return request.UntilDone;
            if (request.Error is { } error)
            {
                Log.Info("Error While Sending: " + error);
                callback(null);
                yield break;
            }
            string body = request.Text;
            Log.Debug("Received response from server: " + Log.Cut(body));
            Location? location;
            try
            {
                location = JsonSerializer.Deserialize<Location>(body, json)
                    ?? throw new JsonException("the answer is not a JSON object");
            }
            catch (JsonException e)
            {
                Log.Error("GetLocation error:: " + e.Message);
                location = null;
            }
            if (location is not null) Log.Debug("res:: " + location.countryCode);
            callback(location);
        }

        /// <summary>The country found, or the language's until one is.</summary>
        public string GetCountryCode()
        {
            Log.Debug("GetCountryCode:: " + countryCode);
            return countryCode.Length > 0 ? countryCode : languageCountryCode;
        }
    }
}

namespace Unpark.Game.Services
{
    /// <summary>Country codes of the engine's system languages.</summary>
    public static class ISystemLanguageExtensions
    {
        /// <summary>The language's country in <see cref="Nubo.LocationService.COUTRY_CODES"/>, or that of "Unknown" ("US").</summary>
        public static string ToCountryCode(string language) =>
            Nubo.LocationService.COUTRY_CODES.TryGetValue(language ?? "", out var code) ? code : Nubo.LocationService.COUTRY_CODES["Unknown"];
    }
}

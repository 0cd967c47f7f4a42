using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Unpark.Engine;

namespace Unpark.Game.Services.Nubo
{
    /// <summary>Analytics back ends, combined as bits; only <see cref="ENGINE_ANALYTICS"/> is wired.</summary>
    [Flags]
    public enum ANALYTIC_MODULE
    {
        NONE = 0,
        MOBILE_ANALYTICS = 1,
        ATTRIBUTION = 2,
        ENGINE_ANALYTICS = 4,
        SOCIAL = 8,
        ALL = 15,
    }

    /// <summary>Names of the once-only events already sent, in the order they were sent.</summary>
    [Serializable]
    public class EventNameCacher
    {
        public List<string>? eventNames = [];

        /// <summary>Appends <paramref name="eventName"/>; a name may appear more than once.</summary>
        public void CacheEvent(string eventName) => (eventNames ??= []).Add(eventName);
    }

    /// <summary>
    /// The one entry point for analytics events: a caller names the event, gives its parameters
    /// and picks the back ends by <see cref="ANALYTIC_MODULE"/> bits. Only the engine's analytics
    /// receives anything; the other back ends' entry points do nothing. Once-only events are
    /// remembered under <see cref="EVENT_CACHE_LOCAL_KEY"/>, written when the application pauses
    /// and when it quits.
    /// </summary>
    public sealed class AnalyticService : Singleton<AnalyticService>
    {
        public const string EVENT_CACHE_LOCAL_KEY = "EVENT_CACHE_LOCAL_KEY";

        static readonly JsonSerializerOptions json = new()
        {
            IncludeFields = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        /// <summary>A failed event kept for its back end.</summary>
        public sealed class AnalycticEventData
        {
            public string eventName = "";
            public IDictionary<string, object?>? eventData;
            public ANALYTIC_MODULE type;
        }

        public bool isShowDebugLog = true;
        public EventNameCacher? eventCacher;
        bool isInitedAttribution;
        /// <summary>Parameter renaming table; nothing reads it yet.</summary>
        public Dictionary<string, string> paraConvert = [];
        public readonly Queue<AnalycticEventData> mobileAnalyticsEventQueue = new();
        public readonly Queue<AnalycticEventData> attributionEventQueue = new();
        public readonly Queue<AnalycticEventData> socialEventQueue = new();

        public bool IsInitAttribution
        {
            get => isInitedAttribution;
            set => isInitedAttribution = value;
        }

        protected override void Awake() => isShowDebugLog = StudioSettings.Shipped.IsShowDebugLog;

        public void Init() => LoadEventCache();

        public void LogEvent(string customEventName, IDictionary<string, object?>? eventData, ANALYTIC_MODULE type)
        {
            if (isShowDebugLog)
            {
                var parameters = new StringBuilder();
                if (eventData is not null)
                    foreach (var (key, value) in eventData) parameters.AppendFormat("{0}: {1}\n", key, value);
                Log.Debug("[LogEvent]: " + customEventName + "\n" + parameters);
            }
            if ((type & ANALYTIC_MODULE.ENGINE_ANALYTICS) != 0) EngineLogEvent(customEventName, eventData);
        }

        /// <summary>Sends <paramref name="eventName"/> unless it was sent before, in this run or an earlier one.</summary>
        public void LogEventOneTime(string eventName, IDictionary<string, object?>? eventData, ANALYTIC_MODULE type)
        {
            if (eventCacher?.eventNames is null) LoadEventCache();
            if (eventCacher!.eventNames?.Contains(eventName) == true) return;
            LogEvent(eventName, eventData, type);
            eventCacher.CacheEvent(eventName);
        }

        public void MobileAnalyticsLogEvent(string eventName, IDictionary<string, object?>? eventData) { }

        public void AttributionLogEvent(string eventName, IDictionary<string, object?>? eventData) { }

        public void SocialLogEvent(string eventName, IDictionary<string, object?>? eventData) { }

        public void EngineLogEvent(string eventName, IDictionary<string, object?>? eventData) => Analytics.CustomEvent(eventName, eventData);

        public string GetAttributionId() => "";

        /// <summary>Every blank and every "-" becomes "_".</summary>
        public static string ValidateMobileAnalyticsName(string inputStr) => inputStr.Replace(' ', '_').Replace('-', '_');

        /// <summary>Keeps an event for the back end named exactly by its type; any other type is dropped.</summary>
        public void StoreFailedEvent(AnalycticEventData data)
        {
            var queue = data.type switch
            {
                ANALYTIC_MODULE.MOBILE_ANALYTICS => mobileAnalyticsEventQueue,
                ANALYTIC_MODULE.ATTRIBUTION => attributionEventQueue,
                ANALYTIC_MODULE.SOCIAL => socialEventQueue,
                _ => null,
            };
            queue?.Enqueue(data);
        }

        // Their back ends do nothing, so there is nothing to send again: the queues are only emptied.
        public void ReSendEventFailedAttributionEventQueue() => attributionEventQueue.Clear();

        public void ReSendEventFailedMobileAnalyticsEventQueue() => mobileAnalyticsEventQueue.Clear();

        /// <summary>Reads the once-only list from the store; an unreadable one starts over empty.</summary>
        public void LoadEventCache()
        {
            eventCacher = new EventNameCacher();
            string stored = KeyValueStore.GetString(EVENT_CACHE_LOCAL_KEY, "");
            if (stored.Length == 0) return;
            try
            {
                if (JsonSerializer.Deserialize<EventNameCacher>(stored, json) is { } read) eventCacher.eventNames = read.eventNames;
            }
            catch (JsonException e)
            {
                Log.Info("[AnalyticService] the once-only event list could not be loaded, starting over: " + e.Message);
            }
        }

        public void SaveEventCache()
        {
            if (eventCacher is null) return;
            KeyValueStore.SetString(EVENT_CACHE_LOCAL_KEY, JsonSerializer.Serialize(eventCacher, json));
            KeyValueStore.Save();
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused) SaveEventCache();
        }

        protected override void OnApplicationQuit() => SaveEventCache();
    }
}

using System.Text.Json;
using Unpark.Engine;

namespace Unpark.Game.Services.Nubo
{
    /// <summary>The player's device-level choices; field order is the stored JSON's key order.</summary>
    public class UserDataBase
    {
        public bool enableSound = true;
        public bool enableMusic = true;
        public bool enableVibration = true;
        /// <summary>0 low, 1 high (<see cref="Utils.XSettings.STATE"/>).</summary>
        public int graphicOption;
        public bool isNewUser = true;
    }

    /// <summary>
    /// Keeps one <typeparamref name="T2"/> record as JSON under <see cref="USER_DATA_KEY"/>.
    /// Changes mark the record dirty; it is written by <see cref="Save"/>, about a second after
    /// a change, and when the application pauses.
    /// </summary>
    public abstract class UserDataServiceBase<T1, T2> : Singleton<T1>
        where T1 : UserDataServiceBase<T1, T2>, new()
        where T2 : UserDataBase, new()
    {
        public const string USER_DATA_KEY = "USER_DATA_KEY";

        static readonly JsonSerializerOptions json = new() { IncludeFields = true };

        protected T2? userData;
        protected float timer;
        public float saveInterval = 1f;
        protected bool isDirty;

        public event Action<bool>? OnSoundOptionChanged;
        public event Action<bool>? OnVibrationOptionChanged;
        public event Action<int>? OnGraphicOptionChanged;

        /// <summary>The live record; null before <see cref="Init"/>.</summary>
        public T2? UserData => userData;

        /// <summary>True while the record says so, and when there is no record.</summary>
        public bool IsNewUser
        {
            get => userData?.isNewUser ?? true;
            set
            {
                if (userData is null) return;
                userData.isNewUser = value;
                SetDirty();
                Save();
            }
        }

        public bool EnableSound => userData?.enableSound ?? true;
        public bool EnableMusic => userData?.enableMusic ?? true;
        public bool EnableVibration => userData?.enableVibration ?? true;

        protected virtual bool ShouldSave => true;

        protected override void Awake() => DontDestroyOnLoad(GameObject);

        /// <summary>Loads the stored record, or starts from the default one (not stored until it changes).</summary>
        public void Init()
        {
            string stored = KeyValueStore.GetString(USER_DATA_KEY, "");
            // For the developer's log file only: on a first start it is an empty line.
            Log.Debug(Log.Cut(stored));
            userData = Parse(stored);
            if (userData is null) CreateDefaultData();
        }

        protected virtual void CreateDefaultData()
        {
            userData = new T2();
            Save();
        }

        static T2? Parse(string text)
        {
            if (text.Length == 0) return null;
            string problem;
            try
            {
                if (JsonSerializer.Deserialize<T2>(text, json) is { } record) return record;
                problem = "it is null";
            }
            catch (JsonException e) { problem = e.Message; }
            Log.Warning($"stored user data is not readable, starting from the defaults: {problem}");
            return null;
        }

        public void SetSoundOption(bool opt)
        {
            if (userData is null) return;
            userData.enableSound = opt;
            OnSoundOptionChanged?.Invoke(opt);
            SetDirty();
        }

        public void SetHapticOption(bool opt)
        {
            if (userData is null) return;
            userData.enableVibration = opt;
            OnVibrationOptionChanged?.Invoke(opt);
            SetDirty();
        }

        public void SetGraphicOption(int opt)
        {
            if (userData is null) return;
            userData.graphicOption = opt;
            OnGraphicOptionChanged?.Invoke(opt);
            SetDirty();
        }

        public void SetDirty() => isDirty = true;

        /// <summary>Writes the record and flushes the store, when something changed.</summary>
        public void Save()
        {
            if (!isDirty || userData is null) return;
            KeyValueStore.SetString(USER_DATA_KEY, JsonSerializer.Serialize(userData, json));
            KeyValueStore.Save();
            isDirty = false;
        }

        public void ForceSave()
        {
            SetDirty();
            Save();
        }

        protected override void Update()
        {
            if (!ShouldSave) return;
            timer += Time.DeltaTime;
            if (timer > saveInterval)
            {
                Save();
                timer = 0;
            }
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused) Save();
        }

        // Closing the window or Quit must not lose the last second's change.
        protected override void OnApplicationQuit() => Save();
    }
}

namespace Unpark.Game.Services
{
    /// <summary>The player's sound, music, vibration and graphics choices and the new-user flag.</summary>
    public sealed class UserData : Nubo.UserDataBase;

    /// <summary>The user data service of this game (loaded by <see cref="GameService"/> at start-up).</summary>
    public sealed class UserDataService : Nubo.UserDataServiceBase<UserDataService, UserData>;
}

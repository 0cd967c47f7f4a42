using Unpark.Engine;

namespace Unpark.Game.Services.Nubo
{
    /// <summary>
    /// A component singleton that finds the scene's instance of <typeparamref name="T"/> or, when
    /// there is none, creates one on a new object that survives scene loads. Once an instance
    /// has been destroyed (normally while the application quits), <see cref="Instance"/> gives
    /// null for the rest of the process instead of building a new object during shutdown.
    /// </summary>
    public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
    {
        static T? _instance;
        static readonly object _lock = new();
        static bool applicationIsQuitting;
        static readonly string typeName = typeof(T).FullName ?? typeof(T).Name;

        static Singleton()
        {
            ServiceState.OnReset(static () =>
            {
                lock (_lock)
                {
                    _instance = null;
                    applicationIsQuitting = false;
                }
            });
        }

        /// <summary>The instance, found or created on first use; null once an instance was destroyed.</summary>
        public static T? Instance
        {
            get
            {
                if (applicationIsQuitting)
                {
                    Log.Warning("[Singleton] Instance '" + typeName + "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }
                lock (_lock)
                {
                    if (_instance == null)
                    {
                        _instance = FindObjectOfType<T>();
                        if (FindObjectsOfType<T>().Count > 1)
                        {
                            Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        }
                        else if (_instance == null)
                        {
                            var singleton = new GameObject();
                            _instance = singleton.AddComponent<T>();
                            singleton.Name = "(singleton) " + typeName;
                            DontDestroyOnLoad(singleton);
                            Log.Debug("[Singleton] An instance of " + typeName + " is needed in the scene, so '" + singleton + "' was created with DontDestroyOnLoad.");
                        }
                        else
                        {
                            Log.Debug("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                        }
                    }
                    return _instance;
                }
            }
        }

        /// <summary>True when there is no live instance (none was handed out, or it was destroyed).</summary>
        public static bool IsNull => _instance == null;

        /// <summary>Marks the type as gone for good; subclasses that override this must call it.</summary>
        protected override void OnDestroy() => applicationIsQuitting = true;
    }
}

namespace Unpark.Game.Services.Dravik
{
    /// <summary>
    /// A component singleton that keeps the first instance of <typeparamref name="T"/>: later
    /// instances destroy their object when they are created, and any copy that arrives with a
    /// scene load is destroyed right after that load. It never creates an instance itself.
    /// </summary>
    public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>
    {
        protected static T? singleton;

        static SingletonMono()
        {
            ServiceState.OnReset(static () => singleton = null);
        }

        /// <summary>The registered instance, else the first active one in the loaded scenes, else null.</summary>
        public static T? Instance
        {
            get
            {
                if (singleton == null) singleton = FindObjectOfType<T>();
                return singleton;
            }
        }

        public static bool IsNull => singleton == null;

        protected override void Awake()
        {
            if (singleton == null || singleton == this)
            {
                singleton = (T)this;
                if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
            }
            else
            {
                Destroy(GameObject);
            }
            SceneManager.SceneLoaded += OnEventLevelWasLoaded;
        }

        protected override void OnDestroy() => SceneManager.SceneLoaded -= OnEventLevelWasLoaded;

        /// <summary>After each scene load: removes every other instance at once.</summary>
        protected virtual void OnEventLevelWasLoaded(Scene scene)
        {
            foreach (var other in FindObjectsOfType<T>())
                if (other != singleton) DestroyImmediate(other.GameObject);
        }
    }

    /// <summary>A plain-object singleton, created when the class is first touched.</summary>
    public abstract class Singleton<T> where T : class, new()
    {
        static T? singleton = new();

        static Singleton()
        {
            ServiceState.OnReset(static () => singleton = new T());
        }

        public static T Instance => singleton!;

        public static bool IsNull => singleton is null;
    }
}

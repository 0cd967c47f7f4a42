using System.Diagnostics.CodeAnalysis;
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
        [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the held instance _instance.")]
        static T? _instance;
        static readonly object _lock = new();
        static bool applicationIsQuitting;
        static readonly string typeName = typeof(T).FullName ?? typeof(T).Name;

        static Singleton()
        {
            ProcessState.OnReset(static () =>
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

using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Services.Dravik.GUI
{
    /// <summary>Lifecycle of a screen handler's screen.</summary>
    public enum GUIStatus { Invalid = 0, Ready = 1, Showing = 2, Showed = 3, Hiding = 4, Hidden = 5 }
}

namespace Unpark.Game.Services
{
    using Dravik.GUI;

    /// <summary>
    /// The loading screen's handler: builds the screen from its template on first use, under the
    /// "GUIRoot" object that survives scene loads, and shows or hides it at once.
    /// </summary>
    public sealed class LoadingHandler : Behaviour, IGUIHandler
    {
        public const string ROOT_NAME = "GUIRoot";

        /// <summary>The screen's template.</summary>
        public Template? guiTemplateObj;

        public GUIStatus status = GUIStatus.Invalid;
        public GameObject? guiObject;
        public GameObject? rootGUI;

        public bool IsShowed() => status == GUIStatus.Showed;

        public bool Show(object[]? parameter)
        {
            if (status == GUIStatus.Invalid || guiObject == null) Init();
            if (status < GUIStatus.Ready || guiObject == null)
            {
                Log.Warning("Invalid status!");
                return false;
            }
            if (status is GUIStatus.Showing or GUIStatus.Showed) return true;
            status = GUIStatus.Showed;
            guiObject.SetActive(true);
            return true;
        }

        public void Hide(object[]? parameter)
        {
            if (guiObject == null) return;
            if (status is GUIStatus.Hiding or GUIStatus.Hidden) return;
            guiObject.SetActive(false);
            status = GUIStatus.Hidden;
        }

        void Init()
        {
            status = GUIStatus.Invalid;
            guiObject = InitExc();
            if (guiObject != null) status = GUIStatus.Ready;
        }

        GameObject? InitExc()
        {
            if (guiTemplateObj is null)
            {
                Log.Error("Error:" + nameof(LoadingHandler) + " has no screen template");
                return null;
            }
            if (rootGUI == null) rootGUI = FindRoot();
            if (rootGUI == null)
            {
                rootGUI = new GameObject(ROOT_NAME);
                rootGUI.AddComponent<Dravik.GUI.DontDestroyOnLoad>();
            }
            return Instantiate(guiTemplateObj, rootGUI.Transform);
        }

        static GameObject? FindRoot()
        {
            foreach (var t in FindObjectsOfType<Transform>(includeInactive: true))
                if (t.Parent is null && t.GameObject.Name == ROOT_NAME) return t.GameObject;
            return null;
        }
    }

    /// <summary>The loading screen itself; it takes no input (the back key does nothing here).</summary>
    public sealed class Loading : Behaviour;

    /// <summary>A ring of dots whose brightness chases round, in real time so it runs while the game is paused.</summary>
    public sealed class LoadingSpinner : Behaviour
    {
        /// <summary>Turns per second.</summary>
        public float speed = 0.8f;
        public Image[] dots = [];

        protected override void Update()
        {
            int n = dots.Length;
            float head = Time.UnscaledTime * speed % 1f * n;
            for (int i = 0; i < n; i++)
            {
                // How far dot i trails the head, in dots: the head is bright, the tail fades out.
                float behind = (head - i + n) % n;
                dots[i].Alpha = 0.2f + 0.8f * MathF.Max(0f, 1f - behind / (n * 0.75f));
            }
        }
    }

    /// <summary>The loading screen's template: the game's title over a sky-blue page, and a spinner.</summary>
    public static class LoadingScreen
    {
        public const string TEMPLATE = "GUI/Loading";
        const int DOT_COUNT = 8;

        public static Template Register() => Templates.Register(TEMPLATE, Build);

        static GameObject Build()
        {
            var root = ScreenCanvas.Create("Loading", null, 100);
            root.AddComponent<Loading>();

            var page = new GameObject("Background", root.Transform);
            page.Rect().Stretch();
            page.AddComponent<Image>().Color = Color.FromBytes(92, 164, 230);

            var band = new GameObject("Road", root.Transform);
            var bandRect = band.Rect();
            bandRect.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
            bandRect.SizeDelta = new Vector2(0, 300);
            bandRect.AnchoredPosition = new Vector2(0, 180);
            band.AddComponent<Image>().Color = Color.FromBytes(60, 66, 82);
            foreach (float edge in new[] { 0f, 1f })
            {
                var kerb = new GameObject("Kerb", band.Transform);
                var kerbRect = kerb.Rect();
                kerbRect.SetAnchors(new Vector2(0, edge), new Vector2(1, edge));
                kerbRect.SizeDelta = new Vector2(0, 16);
                kerb.AddComponent<Image>().Color = Color.FromBytes(226, 230, 236);
            }

            AddText(root, "Title", "UNPARK", 150, new Vector2(0, 200), Color.White);
            AddText(root, "Subtitle", "free the cars", 56, new Vector2(0, 70), Color.FromBytes(255, 214, 92));
            AddText(root, "Status", "Loading...", 48, new Vector2(0, -560), Color.White);

            var ring = new GameObject("Spinner", root.Transform);
            var ringRect = ring.Rect();
            ringRect.AnchoredPosition = new Vector2(0, -360);
            ringRect.SizeDelta = new Vector2(180, 180);
            var spinner = ring.AddComponent<LoadingSpinner>();
            spinner.dots = new Image[DOT_COUNT];
            var disc = Sprite.Circle("loading dot", 64);
            for (int i = 0; i < DOT_COUNT; i++)
            {
                // Clockwise from the top, as a clock reads.
                float a = MathF.Tau * i / DOT_COUNT;
                var dot = new GameObject($"Dot {i}", ring.Transform);
                var r = dot.Rect();
                r.AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 70f;
                r.SizeDelta = new Vector2(30, 30);
                var image = dot.AddComponent<Image>();
                image.Sprite = disc;
                image.Color = Color.White;
                spinner.dots[i] = image;
            }
            return root;
        }

        static void AddText(GameObject parent, string name, string content, int size, Vector2 position, Color color)
        {
            var go = new GameObject(name, parent.Transform);
            var rect = go.Rect();
            rect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
            rect.AnchoredPosition = position;
            rect.SizeDelta = new Vector2(1000, size * 1.4f);
            var text = go.AddComponent<Text>();
            text.Content = content;
            text.FontSize = size;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = color;
        }
    }
}

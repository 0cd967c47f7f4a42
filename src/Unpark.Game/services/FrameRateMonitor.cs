using System.Globalization;
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Services
{
    /// <summary>
    /// A small frame-time readout: the average over each half second of real time, in
    /// milliseconds and frames per second. Shown and hidden as a whole by its object.
    /// </summary>
    public sealed class FrameRateMonitor : Behaviour
    {
        /// <summary>Real seconds each reading averages over.</summary>
        public float interval = 0.5f;
        public Text? label;

        // One text per tenth of a millisecond seen so far, so that updating the readout allocates
        // only the first time a value appears.
        static readonly Dictionary<int, string> texts = [];
        const int MAX_TENTHS = 9999;

        float elapsed;
        int frames;

        /// <summary>The latest average frame time in milliseconds (0 before the first reading).</summary>
        public float FrameMilliseconds { get; private set; }

        protected override void OnEnable()
        {
            elapsed = 0;
            frames = 0;
        }

        protected override void Update()
        {
            elapsed += Time.UnscaledDeltaTime;
            frames++;
            if (elapsed < interval) return;
            FrameMilliseconds = elapsed * 1000f / frames;
            elapsed = 0;
            frames = 0;
            if (label != null) label.Content = TextFor(FrameMilliseconds);
        }

        internal static string TextFor(float milliseconds)
        {
            int tenths = Math.Clamp((int)MathF.Round(milliseconds * 10f), 0, MAX_TENTHS);
            if (!texts.TryGetValue(tenths, out var text))
            {
                float ms = tenths / 10f;
                int fps = tenths == 0 ? 0 : (int)MathF.Round(10000f / tenths);
                text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms  {1} fps", ms, fps);
                texts[tenths] = text;
            }
            return text;
        }
    }

    /// <summary>Builds the frame-rate monitor overlay (hidden until the developer flag shows it).</summary>
    public static class FrameRateOverlay
    {
        public static GameObject Build(Transform? parent)
        {
            // Above every other screen.
            var root = ScreenCanvas.Create("FPS Monitor", parent, 1000);

            var panel = new GameObject("Panel", root.Transform);
            var rect = panel.Rect();
            rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            rect.Pivot = new Vector2(0, 1);
            rect.AnchoredPosition = new Vector2(16, -16);
            rect.SizeDelta = new Vector2(330, 64);
            var back = panel.AddComponent<Image>();
            back.Color = new Color(0, 0, 0, 0.55f);
            back.CornerRadius = 12;
            back.RaycastTarget = false;

            var labelObject = new GameObject("Label", panel.Transform);
            labelObject.Rect().Stretch();
            var label = labelObject.AddComponent<Text>();
            label.FontSize = 36;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = new Color(0.6f, 1f, 0.6f);
            label.RaycastTarget = false;
            label.Content = "-- ms";

            root.AddComponent<FrameRateMonitor>().label = label;
            root.SetActive(false);
            return root;
        }
    }
}

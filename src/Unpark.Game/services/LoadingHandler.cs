/*
 * Builds the loading screen in code instead of loading it from an asset. LoadingScreen.Register
 * files the Build method under a template name, and Build then assembles the tree on demand: a
 * canvas carrying the Loading component, and under it the page, the road, the texts and the
 * spinner. Creation order matters, because later siblings are drawn over earlier ones. Both
 * animations start by themselves, so no code here has to drive them.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Services
{
    using Dravik.GUI;

    /// <summary>The loading screen's handler: nothing beyond the base.</summary>
    public sealed class LoadingHandler : GUIHandlerBase;

    /// <summary>The loading screen itself; it takes no back key.</summary>
    public sealed class Loading : GUIBase
    {
        /// <summary>
        /// Does not call the base method, so whatever the base does in its own per-frame update is
        /// left out for this screen.
        /// </summary>
        protected override void Update() { }
    }

    /// <summary>The loading screen's template: the game's title over a sky-blue page, and a spinner.</summary>
    public static class LoadingScreen
    {
        public const string TEMPLATE = "GUI/Loading";
        const int DOT_COUNT = 8;

        /// <summary>One turn of the spinner: degrees about z (negative turns clockwise on screen) and seconds.</summary>
        const float SPIN_ANGLE = -360f, SPIN_SECONDS = 1.25f;

        /// <summary>
        /// Build is handed over as a delegate, not called, so registering creates no objects.
        /// </summary>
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
            // The anchors span the parent's full width at mid-height, so the zero width below adds
            // nothing to that span while 300 is the band's whole height.
            bandRect.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
            bandRect.SizeDelta = new Vector2(0, 300);
            bandRect.AnchoredPosition = new Vector2(0, 180);
            band.AddComponent<Image>().Color = Color.FromBytes(60, 66, 82);
            foreach (float edge in new[] { 0f, 1f })
            {
                var kerb = new GameObject("Kerb", band.Transform);
                var kerbRect = kerb.Rect();
                // Both anchors sit on one edge of the band, 0 for the bottom and 1 for the top, so
                // the kerbs follow if the band's height changes.
                kerbRect.SetAnchors(new Vector2(0, edge), new Vector2(1, edge));
                kerbRect.SizeDelta = new Vector2(0, 16);
                kerb.AddComponent<Image>().Color = Color.FromBytes(226, 230, 236);
            }

            var title = AddText(root, "Title", "UNPARK", 150, new Vector2(0, 200), Color.White);
            // The title pops up as the screen shows: from 60 % of its size, a little past it, to rest.
            var pop = title.GameObject.AddComponent<GUIAnimation>();
            pop.autoPlay = true;
            pop.animType = GUIAnimType.Zoom;
            // The values are offsets from the resting scale: -0.4 gives 60 % and 0 gives full
            // size. The end value must stay 0, or the title would settle at another size.
            pop.animCurve = Curve.Between(-0.4f, 0f, 0.45f, EaseType.BackOut);
            AddText(root, "Subtitle", "free the cars", 56, new Vector2(0, 70), Color.FromBytes(255, 214, 92));
            AddText(root, "Status", "Loading...", 48, new Vector2(0, -560), Color.White);

            var ring = new GameObject("Spinner", root.Transform);
            var ringRect = ring.Rect();
            ringRect.AnchoredPosition = new Vector2(0, -360);
            ringRect.SizeDelta = new Vector2(180, 180);
            // One disc sprite serves all the dots; each image sets only its own alpha.
            var disc = Sprite.Circle("loading dot", 64);
            for (int i = 0; i < DOT_COUNT; i++)
            {
                // The head at the top, its tail fading anticlockwise behind it; the ring turns clockwise.
                float a = -MathF.Tau * i / DOT_COUNT;
                var dot = new GameObject($"Dot {i}", ring.Transform);
                var r = dot.Rect();
                // Sine goes to x and cosine to y, so angle 0 is the top. Dot 1, at -45 degrees,
                // lands near (-49.5, 49.5), up and to the left.
                r.AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 70f;
                r.SizeDelta = new Vector2(30, 30);
                var image = dot.AddComponent<Image>();
                image.Sprite = disc;
                image.Color = Color.White;
                // Fades over the first six dots down to a floor of 0.2: dot 0 gets 1, dot 3 gets
                // 0.6, dot 6 gets 0.2. Without the Max, dot 7 would fall below the floor, to about
                // 0.07.
                image.Alpha = 0.2f + 0.8f * MathF.Max(0f, 1f - i / (DOT_COUNT * 0.75f));
            }
            var spin = ring.AddComponent<GUIAnimation>();
            spin.autoPlay = true;
            spin.animType = GUIAnimType.RotateZ;
            spin.rotAngle = SPIN_ANGLE;
            spin.playType = GUIAnimPlayType.Loop;
            spin.isResetPos = true;
            // Here the curve is a fraction of rotAngle, not an offset. A full turn ends where it
            // began, so the loop shows no jump.
            spin.animCurve = Curve.Between(0f, 1f, SPIN_SECONDS);
            return root;
        }

        /// <summary>
        /// Adds a centred text placed relative to the middle of its parent. The box is 1.4 times
        /// the font size high, for example 210 for size 150, which leaves room for a single line.
        /// </summary>
        static Text AddText(GameObject parent, string name, string content, int size, Vector2 position, Color color)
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
            return text;
        }
    }
}

using System.Diagnostics.CodeAnalysis;
using Unpark.Engine;

namespace Unpark.Game.Services
{
    /// <summary>Indexes of the screens in the screen manager's list.</summary>
    public static class GUIName
    {
        [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Screen indexes keep their authored names, like enumeration values.")]
        public const int GUI_LoadingHandler = 0;
        [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Screen indexes keep their authored names, like enumeration values.")]
        public const int GUI_SettingsHandler = 1;
    }

    /// <summary>
    /// The screen manager of this game. It keeps the scene cameras as they are: our renderer
    /// draws every screen-space canvas after the scene, so there is no UI camera to stack.
    /// </summary>
    public sealed class GUIManager : Dravik.GUI.GUIManagerBase
    {
        /// <summary>The scene's main camera; nothing reads it at run time.</summary>
        public Camera? baseCamera;

        // Deliberately not the singleton's hook: the manager is found by the scene search, and
        // the object it sits on is kept across scene loads by its own DontDestroyOnLoad.
        protected override void Awake() { }
    }
}

namespace Unpark.Game.Services.Dravik.GUI
{
    /// <summary>
    /// A screen outside the manager's list that the back key can reach (the store, placeholder
    /// ads). It joins with <see cref="GUIManagerBase.JoinBackKey"/> while it exists and takes the
    /// key with <see cref="GUIManagerBase.TakeBackKey(IBackKeyScreen)"/> in its Update.
    /// </summary>
    public interface IBackKeyScreen
    {
        /// <summary>Its canvas's sorting order: the highest open screen gets the back key.</summary>
        int BackKeyOrder { get; }

        /// <summary>Open now (shown, not on its way out).</summary>
        bool IsBackKeyOpen { get; }
    }

    public enum GUIStatus { Invalid = 0, Ready = 1, Showing = 2, Showed = 3, Hiding = 4, Hidden = 5 }

    public enum GUIAnimationType { None = 0, AnimationClip = 1, Scripting = 2 }

    public enum GUIAnimShowHide { Direct = 0, MoveHorizontal = 1, MoveVertical = 2, RotateX = 3, RotateY = 4, RotateZ = 5, Zoom = 6 }

    public enum GUIHideAction { Disable = 0, Destroy = 1 }

    /// <summary>
    /// The screen manager: an indexed list of screen handlers (the index is the screen's
    /// identity, see <see cref="GUIName"/>) and the back key's referee. Each press of the back
    /// key goes to one screen only: the open screen with the highest sorting order, among the
    /// handlers' screens and the joined <see cref="IBackKeyScreen"/>s; the first taker of a
    /// press gets it, so a screen closed by this press cannot hand it on to what lies below.
    /// </summary>
    public class GUIManagerBase : SingletonMono<GUIManagerBase>
    {
        public enum EScreenType { Portrait = 0, Landscape = 1 }

        public Camera? guiCamera;
        [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the screen-type setting so.")]
        public EScreenType ScreenType = EScreenType.Portrait;

        /// <summary>The screens by <see cref="GUIName"/> index.</summary>
        public List<GUIHandlerBase?> listHandler = [];

        readonly List<IBackKeyScreen> joined = [];
        int backKeyTakenFrame = -1;

        public void ShowGUI(int index, object[]? parameter)
        {
            if (At(index) is { } handler) handler.Show(parameter);
        }

        public void HideGUI(int index, object[]? parameter)
        {
            if (At(index) is { } handler) handler.Hide(parameter);
        }

        /// <summary>Hides every screen that is showing or shown, in list order.</summary>
        public virtual void CloseAll() => CloseAll(-1);

        public virtual void CloseAll(int exceptIndex)
        {
            for (int i = 0; i < listHandler.Count; i++)
                if (i != exceptIndex && At(i) is { status: GUIStatus.Showing or GUIStatus.Showed } handler) handler.Hide(null);
        }

        public bool IsShowed(int index) => At(index) is { status: GUIStatus.Showed };

        public bool IsGUI(int index, GUIBase? gUIBase) => At(index) is { } handler && gUIBase != null && gUIBase.handler == handler;

        public bool HasGUIShowed
        {
            get
            {
                foreach (var handler in listHandler)
                    if (handler != null && handler.status == GUIStatus.Showed) return true;
                return false;
            }
        }

        /// <summary>The screen at <paramref name="index"/> as <typeparamref name="T"/>; null for an invalid index or no screen.</summary>
        public T? GetGUI<T>(int index) where T : GUIBase => At(index)?.GetGUI<T>();

        public T? GetHandler<T>(int index) where T : GUIHandlerBase => At(index) as T;

        /// <summary>
        /// True when the screen named <paramref name="guiName"/> has the highest sorting order
        /// among the open screens that take the back key (orders below 0 count as 0).
        /// </summary>
        public bool IsGUIOnTop(string? guiName)
        {
            if (string.IsNullOrEmpty(guiName)) return false;
            int a = 0;
            for (int i = listHandler.Count - 1; i >= 0; i--)
            {
                if (listHandler[i] is { } h && h != null && h.guiName == guiName)
                {
                    a = h.guiCanvas != null ? h.guiCanvas.SortingOrder : 0;
                    break;
                }
            }
            int b = TopOrder();
            if (a != b) return false;
            Log.Debug("--layer gui on top : " + a);
            return true;
        }

        /// <summary>Lets a screen outside the list take part in the back key's choice; joining twice is once.</summary>
        public void JoinBackKey(IBackKeyScreen screen)
        {
            if (!joined.Contains(screen)) joined.Add(screen);
        }

        public void LeaveBackKey(IBackKeyScreen screen) => joined.Remove(screen);

        /// <summary>
        /// For a joined screen's Update: true once, when the back key went down this frame, the
        /// screen is open and on top, and nothing took this press before it.
        /// </summary>
        public bool TakeBackKey(IBackKeyScreen screen) =>
            screen.IsBackKeyOpen && screen.BackKeyOrder == TopOrder() && TakeBackKey();

        /// <summary>
        /// True once, when the back key went down this frame, no screen that takes it is open
        /// (or on its way in) and nothing took this press: the game opens its settings then.
        /// </summary>
        public bool TakeUnclaimedBackKey()
        {
            if (!EventSystem.BackKeyPressed) return false;
            foreach (var handler in listHandler)
                if (handler != null && handler.processBackKey && handler.status is GUIStatus.Showing or GUIStatus.Showed) return false;
            foreach (var screen in joined)
                if (screen.IsBackKeyOpen) return false;
            return TakeBackKey();
        }

        /// <summary>The back key went down this frame and no one took it yet: now it is taken.</summary>
        internal bool TakeBackKey()
        {
            if (!EventSystem.BackKeyPressed || backKeyTakenFrame == Time.FrameCount) return false;
            backKeyTakenFrame = Time.FrameCount;
            return true;
        }

        int TopOrder()
        {
            int b = 0;
            foreach (var h in listHandler)
                if (h != null && h.status == GUIStatus.Showed && h.guiCanvas != null && h.processBackKey) b = Math.Max(b, h.guiCanvas.SortingOrder);
            foreach (var screen in joined)
                if (screen.IsBackKeyOpen) b = Math.Max(b, screen.BackKeyOrder);
            return b;
        }

        GUIHandlerBase? At(int index) =>
            index >= 0 && index < listHandler.Count && listHandler[index] is { } handler && handler != null ? handler : null;
    }
}

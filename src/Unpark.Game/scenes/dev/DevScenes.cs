namespace Unpark.Game.Scenes.Dev;

/// <summary>
/// The developer and CI scenes, beside the game's own: the showcases of what the engine draws
/// ("showcase", "uishowcase"), the render check and its benchmark scene, the sound check, and the skins in play ("skins", "skins-&lt;scenery&gt;"), the placeholder ads ("ads-…") and the fold-out settings panel ("settingspanel"), and the level editor ("editor", with "editor-play" for trying its level out).
/// </summary>
public static class DevScenes
{
    public static void Register()
    {
        Showcase.Register();
        RenderCheck.Register();
        RenderBench.Register();
        UiShowcase.Register();
        SoundCheck.Register();
        SkinShowcase.Register();
        AdsShowcase.Register();
        SettingsPanelScene.Register();
        Editor.LevelEditor.Register();
    }
}

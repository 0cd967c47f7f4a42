namespace Unpark.Engine;

/// <summary>
/// Calls its listeners when the pointer is pressed and released on its object (or a raycast
/// target below it). Unlike a <see cref="Button"/> it has no look of its own: no tint, no press scale.
/// </summary>
public sealed class PointerClickTrigger : Behaviour, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => OnClick.Invoke();
}

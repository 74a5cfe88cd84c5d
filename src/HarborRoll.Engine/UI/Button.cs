namespace HarborRoll.Engine.UI;

/// <summary>A pressable control. Listeners run on press, on release and on click (release over the button).</summary>
public sealed class Button : Component
{
    public UiEvent OnPress = new();

    public UiEvent OnRelease = new();

    public UiEvent OnClick = new();

    /// <summary>Listeners of a right click over the button (a desktop extra; touches never give one).</summary>
    public UiEvent OnSecondaryClick = new();

    public bool Interactable = true;

    /// <summary>Drawn state, kept by the UI system.</summary>
    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Presses the button as a pointer would: becomes the selected control, press listeners run.</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        UiSystem.SelectedControl = Owner;
        IsPressed = true;
        OnPress.Invoke();
    }

    /// <summary>Releases the button; <paramref name="click"/> says whether the pointer was still over it.</summary>
    public void Release(bool click = true)
    {
        if (!IsPressed)
        {
            return;
        }
        IsPressed = false;
        OnRelease.Invoke();
        if (click && Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    /// <summary>Forgets a press without running listeners (the button went away while held).</summary>
    internal void CancelPress() => IsPressed = false;

    /// <summary>Press then release over the button.</summary>
    public void Click()
    {
        Press();
        Release(true);
    }
}

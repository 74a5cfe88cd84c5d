namespace HarborRoll.Engine.UI;

/// <summary>A horizontal slider with a value between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class Slider : Component
{
    public float Min;

    public float Max = 1f;

    public UiEvent OnValueChanged = new();

    public Color FillColor = new(0.2f, 0.7f, 1f);

    /// <summary>A touch is dragging the knob (drawn state, kept by the UI system).</summary>
    public bool IsDragging { get; internal set; }

    [SceneField]
    private float value = 1f;

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? Min : value, Min, Max);
            if (v != this.value)
            {
                this.value = v;
                OnValueChanged.Invoke();
            }
        }
    }
}

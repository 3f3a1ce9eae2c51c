using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Client.Core;

/// <summary>Fills the image on its own object by counted 0.1 s steps over <see cref="totoalTime"/> seconds.</summary>
public sealed class TimeProcess : Component
{
    public Image? image;
    public float totoalTime = 20f;
    public float calTime;

    private Action? _step;

    protected override void Start() => Restart();
    protected override void OnEnable() => Restart();

    private void Restart()
    {
        image = GetComponent<Image>();
        if (image is not null) image.FillAmount = 0f;
        calTime = 0f;
        CancelInvoke("SetProcess");
        InvokeRepeating("SetProcess", _step ??= SetProcess, 0f, 0.1f);
    }

    public void SetProcess()
    {
        calTime += 0.1f;
        if (image is not null && !image.IsDestroyed) image.FillAmount = calTime / totoalTime;
        if (calTime >= totoalTime) CancelInvoke("SetProcess");
    }
}

/// <summary>Sets the fill of the image on its own object to a given rate (bound from a template event).</summary>
public sealed class RateProcess : Component
{
    public Image? image;

    protected override void Start() => Reset();
    protected override void OnEnable() => Reset();

    private void Reset()
    {
        image = GetComponent<Image>();
        if (image is not null) image.FillAmount = 0f;
    }

    public void SetProcess(float rate)
    {
        if (image is not null && !image.IsDestroyed) image.FillAmount = rate;
    }
}

/// <summary>A serialisable event carrying one float.</summary>
[Serializable]
public class ProcessCallback : UiEvent<float>
{
}

using System.Numerics;
using Standoff.Platform;

namespace Standoff.Run;

/// <summary>The gun locker's two guns: the switch animation's pieces and the plain or firing picture of each hand.</summary>
public sealed class GunAnimator : Component, IAnimationEventReceiver
{
    [Required] public Element regularLeftImage = null!, regularRightImage = null!;
    [Required] public Element fireLeftImage = null!, fireRightImage = null!;
    /// <summary>The eight pieces the locker's switch animation moves.</summary>
    public Element?[] gunObjects = new Element?[8];
    public AnimationPlayer? anim;

    /// <summary>Where each piece rests when the locker opens.</summary>
    public static readonly Vector2[] restPositions =
    [
        new(-960, 0), new(375, 375), new(-151, -170), new(-37, -84),
        new(960, 0), new(-375, 375), new(151, -170), new(37, -84),
    ];

    public void Reset()
    {
        for (int i = 0; i < gunObjects.Length && i < restPositions.Length; i++)
        {
            var e = gunObjects[i];
            if (e == null) continue;
            e.localRotation = 0f;
            e.localPosition = new Vector3(restPositions[i], 0f);
        }
    }

    public void ShowLeft() { regularLeftImage.SetActive(true); fireLeftImage.SetActive(false); }
    public void HideLeft() { regularLeftImage.SetActive(false); fireLeftImage.SetActive(true); }
    public void ShowRight() { regularRightImage.SetActive(true); fireRightImage.SetActive(false); }
    public void HideRight() { regularRightImage.SetActive(false); fireRightImage.SetActive(true); }

    // The locker's clips call the four operations by name.
    public void OnAnimationEvent(string eventName)
    {
        switch (eventName)
        {
            case nameof(ShowLeft): ShowLeft(); break;
            case nameof(HideLeft): HideLeft(); break;
            case nameof(ShowRight): ShowRight(); break;
            case nameof(HideRight): HideRight(); break;
        }
    }
}

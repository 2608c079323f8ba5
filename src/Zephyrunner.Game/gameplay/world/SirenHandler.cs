using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>Switches a siren's lights animation and its sound on and off together.</summary>
public sealed class SirenHandler : Behaviour
{
    /// <summary>The siren handler that started last; empty once it is gone.</summary>
    public static SirenHandler? Instance { get; private set; }

    /// <summary>The lights animation, found on the object or below it at the first frame.</summary>
    public Animator? anim;

    /// <summary>The siren sound on the object itself, found at the first frame.</summary>
    public AudioSource? audioSource;

    public void EnableSiren() => Switch(true);

    public void DisableSiren() => Switch(false);

    protected override void OnStart()
    {
        Instance = this;
        anim = GetComponentInChildren<Animator>();
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void Switch(bool on)
    {
        (anim ?? throw new InvalidOperationException($"{SceneObject.Path} has no siren animation")).Enabled = on;
        (audioSource ?? throw new InvalidOperationException($"{SceneObject.Path} has no siren sound")).Enabled = on;
    }
}

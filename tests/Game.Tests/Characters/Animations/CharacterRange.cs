using Bulwark.Tests.Characters;
using Bulwark.Tests.Moving;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Moving;
using InternalAssets.Characters.Animations;

namespace Bulwark.Tests.Characters.Animations;

/// <summary>
/// A yard with the fight's services and the shipped content mounted, where the real character templates are
/// made and put through their paces by their own gameplay parts.
/// </summary>
public sealed class CharacterRange : IDisposable
{
    public readonly Skirmish Skirmish = new();

    public CharacterRange()
    {
        ContentLoader.Mount(Runtime, RepoPaths.ContentRoot(), GameContentCatalog.Types());
        // the soldier aims through the main camera's view: give it one, behind and above him, looking ahead
        var camera = new SceneNode("Main Camera") { Position = new Vec3(0.45f, 1.7f, -1.6f) };
        camera.AddComponent<Camera>();
    }

    public EngineRuntime Runtime => Skirmish.Runtime;
    public Yard Yard => Skirmish.Yard;

    public void Tick(int frames = 1) => Skirmish.Tick(frames);

    public bool TickUntil(Func<bool> done, int maxFrames = 1200) => Skirmish.TickUntil(done, maxFrames);

    /// <summary>A character from its template, standing at (x, z) facing +Z.</summary>
    public Character Spawn(string template, float x = 0f, float z = 0f)
    {
        var prefab = Runtime.Resources.Load<Unit>(template) ?? throw new InvalidOperationException($"no template {template}");
        return new Character(SceneComponent.Instantiate(prefab, new Vec3(x, 0f, z), Quat.Identity));
    }

    public void Dispose() => Skirmish.Dispose();
}

/// <summary>One character's parts as its template wires them.</summary>
public sealed class Character
{
    public readonly Unit Unit;
    public readonly CharacterAnimationController Controller;
    public readonly AnimationDriver Driver;
    public readonly Ragdoll Ragdoll;

    public Character(Unit unit)
    {
        Unit = unit;
        Controller = unit.GetComponent<CharacterAnimationController>()!;
        Ragdoll = unit.GetComponent<Ragdoll>()!;
        Driver = (AnimationDriver)Controller.Get("_animator")!;
    }

    public SceneNode Node => Unit.Node;
    public RigWeight AimRig => (RigWeight)Controller.Get("_aimRig")!;
    public RigWeight HandRig => (RigWeight)Controller.Get("_leftHandGrabRig")!;
    public Shooting Shooting => Unit.GetComponent<Shooting>()!;
    public Weapon Weapon => Shooting.Weapon;
    public TacticalPositionUser User => Unit.GetComponent<TacticalPositionUser>()!;
    public TacticalPositionChanger Changer => Unit.GetComponent<TacticalPositionChanger>()!;
    public AgentMover Mover => Unit.GetComponent<AgentMover>()!;
    public string BaseState => Driver.GetNextStateName(0) ?? Driver.GetCurrentStateName(0)!;
    public string State(string layer) => Driver.GetNextStateName(Driver.GetLayerIndex(layer)) ?? Driver.GetCurrentStateName(Driver.GetLayerIndex(layer))!;

    public bool Holds(TacticalPosition p) => User.CurrentPosition == p && !User.IsTransitioning;
}

/*
 * Subscribes to the unit's death for as long as this component exists, and on death releases the
 * wreck, sets off the explosion and then removes the object, in that order.
 */
using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Logic.Battle.Shooting;

/// <summary>Turns the death of a unit (an explosive object) into an explosion, optionally leaving a wreck behind.</summary>
public class ExplosionDeath : SceneComponent
{
    [Export] private Unit? unit;
    [Export] private Explosion? _explosion;
    [Export] private bool _enableAutoDestroy;
    [Export] private SceneNode? _destroyedObj;
    [Export] private bool _enableActivateDestroyedForm;
    [Export] private SceneNode? _destroyedForm;

    protected override void OnCreate()
    {
        if (unit != null) unit.DeathEvent += Death;
    }

    protected override void OnDestroy()
    {
        if (unit != null) unit.DeathEvent -= Death;
    }

    private void Death(Unit dead)
    {
        if (_enableActivateDestroyedForm && _destroyedForm != null)
        {
            _destroyedForm.SetActive(true);
            // Detached before the removal below, so a wreck kept under the destroyed object
            // outlives it and stays where it stood.
            _destroyedForm.SetParent(null, keepWorldPose: true);
        }
        _explosion!.Explode();
        if (_enableAutoDestroy) Destroy(_destroyedObj);
    }
}

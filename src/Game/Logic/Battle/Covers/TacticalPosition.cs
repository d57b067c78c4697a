namespace CodeBase.Logic.Battle.Covers;

/// <summary>
/// A hand-placed position: passive data that never moves anybody. Whoever reserves it frees it again; it does
/// not know who that is. Its node carries the collider that the characters' detectors touch.
/// </summary>
public class TacticalPosition : SceneComponent, ITacticalPosition
{
    [Export] protected SceneNode? _point;
    private bool _isFree = true;

    public virtual SceneNode Point => _point!;

    public virtual bool IsFree
    {
        get => _isFree;
        set
        {
            if (_isFree == value) return;
            _isFree = value;
        }
    }

    public override string ToString() => Name;
}

using System.Reflection;

namespace Bulwark.Engine;

/// <summary>Marks a public parameterless method that content may bind to a button's click.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UiCallableAttribute : Attribute
{
}

/// <summary>A click target set in content: a component and the name of one of its [UiCallable] methods.</summary>
public sealed class UiClickBinding
{
    public SceneComponent? Target;
    public string Method = "";
}

/// <summary>
/// A pressable button. A click is a press that is released over the same button while it is interactable;
/// it raises <see cref="ClickEvent"/> and then the content-set <see cref="OnClick"/> bindings.
/// </summary>
public sealed class UiButton : UiSelectable
{
    private Action[]? _bound;

    public event Action? ClickEvent;

    /// <summary>Methods to call on click, set in content (only methods marked [UiCallable] can be named).</summary>
    [Export] public List<UiClickBinding> OnClick { get; set; } = new();

    /// <summary>Played on every click; none plays the UI's <see cref="UiSystem.ClickSound"/>.</summary>
    [Export] public AudioClip? ClickSound { get; set; }

    /// <summary>Clicks without a sound.</summary>
    [Export] public bool Silent { get; set; }

    /// <summary>Clicks the button as a released press would, if it is interactable.</summary>
    public bool Click()
    {
        if (!IsInteractableNow) return false;
        Raise();
        return true;
    }

    protected override void OnCreate() => _bound = ResolveBindings();

    protected override void OnRelease(Vec2 position, bool over)
    {
        if (over && IsInteractableNow) Raise();
    }

    private void Raise()
    {
        var rt = Node.Runtime!;
        if (!Silent && (ClickSound ?? rt.Ui.ClickSound) is { } sound) rt.Audio.Play(sound);
        GameCode.Raise(rt, ClickEvent, this, Hook.ClickEvent);
        var bound = _bound;
        if (bound == null) return;
        for (int i = 0; i < bound.Length; i++) GameCode.Raise(rt, bound[i], this, Hook.ClickBinding);
    }

    private Action[]? ResolveBindings()
    {
        if (OnClick.Count == 0) return null;
        var list = new List<Action>(OnClick.Count);
        foreach (var b in OnClick)
        {
            var target = b.Target;
            var method = target?.GetType().GetMethod(b.Method ?? "", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (target == null || method == null || method.ReturnType != typeof(void) || method.GetCustomAttribute<UiCallableAttribute>() == null)
            {
                Node.Runtime!.Log.Error($"button '{Node.Path}': click target {target?.GetType().Name ?? "(none)"}.{b.Method} is not a public parameterless method marked [UiCallable]");
                continue;
            }
            list.Add(method.CreateDelegate<Action>(target));
        }
        return list.ToArray();
    }
}

using Velmora.Platform;

namespace Velmora.Game.UI;

/// <summary>Creates windows under its container and destroys them once they have been closed.</summary>
public class WindowsManager : Component
{
    public static WindowsManager? Instance;

    [Authored(Required = true)]
    [TemplateOf(typeof(WindowMessage))]
    private Template _windMessage = null!;

    [Authored(Required = true)]
    private Transform _windowsWrapper = null!;

    private List<WindowBase> _openedWindows = null!;

    /// <summary>The windows shown and not yet cleaned up, in the order they were shown.</summary>
    public IReadOnlyList<WindowBase> OpenedWindows => _openedWindows;

    public WindowMessage ShowMessage(string message)
    {
        GameObject created = Instantiate(_windMessage, _windowsWrapper);
        WindowMessage window = created.GetComponent<WindowMessage>()!;
        window.Initialize();
        window.SetData(message);
        window.Show();
        _openedWindows.Add(window);
        return window;
    }

    /// <summary>Creates a window of another kind from its template under the same container, shows it and keeps it with the rest.</summary>
    public T ShowWindow<T>(Template template)
        where T : WindowBase
    {
        GameObject created = Instantiate(template, _windowsWrapper);
        T window = created.GetComponent<T>() ?? throw new InvalidOperationException($"The window template '{template.Name}' has no {typeof(T).Name}.");
        window.Initialize();
        window.Show();
        _openedWindows.Add(window);
        return window;
    }

    protected override void Start()
    {
        Instance = this;
        _openedWindows = new List<WindowBase>();
    }

    protected override void Update()
    {
        // Backwards, so one pass can drop any number of entries.
        for (int i = _openedWindows.Count - 1; i >= 0; i--)
        {
            if (_openedWindows[i].OnDelete)
            {
                Destroy(_openedWindows[i].GameObject);
                _openedWindows.RemoveAt(i);
            }
        }
    }
}

/*
 * Routes string-named messages to commands and views, and keeps the managers in a table by name. A
 * message sent through the facade is wrapped in a Message and given to the single Controller,
 * which creates the command registered for that name, runs it, and then informs the views that
 * listen for the name. AppFacade registers the start-up command while it is being constructed, so
 * its first use makes start-up possible. The manager table and the host object are static and
 * therefore shared by all facades, and managers created here become components of that host.
 */
using Tideline.Engine;

namespace CoreBase;

public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}

public interface ICommand
{
    void Execute(IMessage message);
}

public interface IView
{
    void OnMessage(IMessage message);
}

public interface IManager
{
    void Close();
}

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}

/// <summary>
/// The name is fixed at construction while body and type can be set later. One instance goes to the
/// command and then to the views, so views see any change the command made.
/// </summary>
public class Message : IMessage
{
    readonly string m_name;
    string? m_type;
    object? m_body;

    public Message(string name) : this(name, null, null) { }
    public Message(string name, object? body) : this(name, body, null) { }

    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public string Name => m_name;
    public object? Body { get => m_body; set => m_body = value; }
    public string? Type { get => m_type; set => m_type = value; }

    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null") + "\nType:" + (Type ?? "null");
}

/// <summary>The command map: message name to command type. Commands run on the sending thread, outside the lock.</summary>
public class Controller : IController
{
    static Controller? m_instance;
    static readonly object m_staticSyncRoot = new();

    /// <summary>
    /// Guards both maps. It is created before InitializeController runs, so an override may already
    /// lock it.
    /// </summary>
    protected readonly object m_syncRoot;
    protected Dictionary<string, Type> m_commandMap = null!;
    protected Dictionary<IView, List<string>> m_viewCmdMap = null!;

    protected Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            // The first test avoids the lock once the instance exists; the second, inside the
            // lock, keeps two threads that both saw null from creating two controllers.
            if (m_instance is null)
                lock (m_staticSyncRoot)
                    m_instance ??= new Controller();
            return m_instance;
        }
    }

    internal static void ForgetInstance()
    {
        lock (m_staticSyncRoot) m_instance = null;
    }

    /// <summary>
    /// Called from the base constructor, so an override runs before the body of its own class's
    /// constructor. Both maps must be set when it returns.
    /// </summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = new Dictionary<IView, List<string>>();
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        List<IView>? views = null;
        // Only the lookup happens under the lock. Handlers run after it, from the list collected
        // here, so they may register or remove names without disturbing the loop; a view removed
        // by the command still gets this message.
        lock (m_syncRoot)
        {
            m_commandMap.TryGetValue(note.Name, out commandType);
            foreach (var (view, names) in m_viewCmdMap)
            {
                if (!names.Contains(note.Name)) continue;
                (views ??= new List<IView>()).Add(view);
            }
        }
        // The command runs to its end before any view is told, and an exception from it reaches
        // the sender, leaving the views uninformed.
        if (commandType is not null && CreateCommand(commandType) is { } command)
            command.Execute(note);
        if (views is not null)
            foreach (var view in views) view.OnMessage(note);
    }

    static ICommand? CreateCommand(Type type)
    {
        try
        {
            // Makes a new command for each message, so a command keeps no instance state between
            // messages. The type needs a public parameterless constructor; if it has none, or is
            // not an ICommand, the result is null and the command is skipped. An exception thrown
            // by the constructor itself arrives wrapped as TargetInvocationException, which the
            // filter lets through to the sender.
            return Activator.CreateInstance(type) as ICommand;
        }
        catch (Exception ex) when (ex is MissingMethodException or MemberAccessException or ArgumentException)
        {
            return null;
        }
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        // One command type per name: registering a name again replaces the earlier type.
        lock (m_syncRoot) m_commandMap[commandName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            // Repeated registrations add to the view's list, and a name already in it is not added
            // twice. Registering A, B and then B, C leaves A, B, C, so a view gets a message once
            // and a single removal is enough.
            if (!m_viewCmdMap.TryGetValue(view, out var list))
                m_viewCmdMap[view] = list = new List<string>();
            foreach (var name in commandNames)
                if (!list.Contains(name)) list.Add(name);
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        // Looks at commands only; a name that just views listen for gives false.
        lock (m_syncRoot) return m_commandMap.ContainsKey(commandName);
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot) m_commandMap.Remove(commandName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            // An unknown view, or a name it does not listen for, is ignored.
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            foreach (var name in commandNames) list.Remove(name);
        }
    }
}

/// <summary>The system's spine: string-named commands and the table of managers by name.</summary>
public class Facade
{
    protected IController? m_controller;
    static SceneObject? m_GameManager;
    static readonly Dictionary<string, object> m_Managers = new();

    protected Facade()
    {
        // Runs the most derived InitFramework during construction, before the body of any derived
        // constructor.
        InitFramework();
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    IController Ctl => m_controller!;

    public virtual void RegisterCommand(string commandName, Type commandType) => Ctl.RegisterCommand(commandName, commandType);
    public virtual void RemoveCommand(string commandName) => Ctl.RemoveCommand(commandName);
    public virtual bool HasCommand(string commandName) => Ctl.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) => Ctl.ExecuteCommand(new Message(message, body, null));

    /// <summary>The host object "GameManager": found by name, cached, never created.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            // Searched again whenever the cached object counts as unset, so a later host of the
            // same name is picked up.
            if (EngineObject.IsUnset(m_GameManager))
                m_GameManager = SceneObject.Find(ManagerName.Game);
            return EngineObject.IsUnset(m_GameManager) ? null : m_GameManager;
        }
    }

    /// <summary>
    /// Keeps the first object: a name already taken is left unchanged, without an error.
    /// </summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>Adds a new T to the host object unless the name is taken; returns the registered object or null for a new one.</summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        // A first call for a name returns null and a second returns the component, so read a new
        // manager with GetManager. An existing object of another type fails the cast.
        if (m_Managers.TryGetValue(typeName, out var existing))
            return (T)existing;
        var host = AppGameManager ?? throw new InvalidOperationException($"AddManager {typeName}: there is no host object \"{ManagerName.Game}\"");
        var component = host.AddComponent<T>();
        // Entered after AddComponent returns, so code that runs during that call does not find the
        // manager by name yet.
        m_Managers[typeName] = component;
        EngineLog.Info("AddManager " + typeName);
        return null;
    }

    /// <summary>The registered object as T; null for a name never added; a type error for another type.</summary>
    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out var obj) ? (T)obj : null;

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out var obj)) return;
        // Components are destroyed through the engine; an object of another kind is only dropped
        // from the table. An unknown name does nothing.
        if (obj is Component c) EngineObject.Destroy(c);
    }

    public void RemoveAllManager()
    {
        foreach (var obj in m_Managers.Values)
            if (obj is Component c) EngineObject.Destroy(c);
        m_Managers.Clear();
    }

    /// <summary>Forgets the process-wide state (managers, host, commands) so a test starts from a fresh process.</summary>
    internal static void ResetProcessState()
    {
        m_Managers.Clear();
        m_GameManager = null;
        AppFacade.ForgetInstance();
        Controller.ForgetInstance();
    }
}

public class AppFacade : Facade
{
    static AppFacade? _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    internal static void ForgetInstance() => _instance = null;

    protected override void InitFramework()
    {
        // Must come first: it sets the controller that RegisterCommand uses on the next line.
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    public void StartUp()
    {
        // The command runs within this call and is removed afterwards, so a second StartUp finds
        // no command to run. If the command throws, the removal is not reached.
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    public void ShutDown()
    {
        // Needs a command registered under this name beforehand; with none, only views listening
        // for it are told.
        SendMessageCommand(NotiConst.SHUT_DOWN);
        RemoveMultiCommand(NotiConst.SHUT_DOWN);
    }
}

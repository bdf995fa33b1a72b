/*
 * Checks how ServiceFactory answers for registered types, and what remains of it and of the
 * message router when a scene is unloaded. The registry is process-wide, so the base constructor
 * resets it and runs the start-up hook that registers the router before each test. LoadEmpty
 * provides the unloads: loading a second scene drops the first, and the test then looks at what
 * survived.
 */
using Engine;
using Quorva;

namespace Game.Tests.Services;

public class ServiceFactoryTests : ServicesTest
{
    public interface IGreeter { }
    public class Greeter : IGreeter { }
    public class GreeterComponent : Behaviour, IGreeter { }

    /// <summary>
    /// Replaces the current scene with a nearly empty one. Callers step the host afterwards, so the
    /// swap is finished before they assert.
    /// </summary>
    static void LoadEmpty(string name, int index)
    {
        SceneManager.Register(index, name, _ => new GameObject("content of " + name));
        SceneManager.LoadScene(name);
    }

    [Fact]
    public void Each_scene_unload_empties_the_router_and_the_registry_but_keeps_the_router_instance()
    {
        var factory = ServiceFactory.Instance;
        factory.RegisterSingleton<IGreeter, Greeter>();
        // Resolved before the unload, so the registry holds a made instance and not just a
        // registration.
        var greeter = factory.Resolve<IGreeter>();
        var router = Router;
        int calls = 0;
        GameUtils.AddHandler<GameMessages.InternetMessage>(_ => calls++);

        LoadEmpty("First", 0);
        host.Step();
        LoadEmpty("Second", 1);   // unloads "First"
        host.Step();

        GameUtils.RaiseMessage(new GameMessages.InternetMessage());
        Assert.Equal(0, calls);
        Assert.Same(router, Router);
        // Null, not a new Greeter: the unload removed the registration itself along with the
        // instance.
        Assert.Null(factory.Resolve<IGreeter>());
        Assert.False(factory.IsEmpty);   // the router's registration

        // Code that outlives a scene has to subscribe again like this; the kept router accepts new
        // handlers as before.
        GameUtils.AddHandler<GameMessages.InternetMessage>(_ => calls++);
        GameUtils.RaiseMessage(new GameMessages.InternetMessage());
        Assert.Equal(1, calls);
        Assert.NotNull(greeter);
    }

    [Fact]
    public void An_unload_before_anyone_used_the_router_creates_and_keeps_it()
    {
        // A fresh process: the router is registered but not made.
        ServiceFactory.Instance.ClearAll();
        Assert.True(ServiceFactory.Instance.IsEmpty);
        // The base constructor has already run this hook, but ClearAll took the router's
        // registration away, so it has to run again.
        ApplicationStart.OnStartBeforeSceneLoad();
        Assert.Null(ServiceFactory.Instance.Resolve<MessageRouter>(onlyExisting: true));

        LoadEmpty("First", 0);
        host.Step();
        LoadEmpty("Second", 1);
        host.Step();

        // Asks for an existing instance only; a plain Resolve would make the router here and hide
        // a missing one.
        var kept = ServiceFactory.Instance.Resolve<MessageRouter>(onlyExisting: true);
        Assert.NotNull(kept);
        Assert.Same(kept, Router);
    }

    [Fact]
    public void Resolve_makes_singletons_lazily_transients_every_time_and_unknown_types_null()
    {
        var f = ServiceFactory.Instance;
        f.RegisterSingleton<IGreeter, Greeter>();
        Assert.Null(f.Resolve<IGreeter>(onlyExisting: true));
        Assert.Null(f.Resolve<IGreeter>(onlyExisting: true));   // asking did not make one
        var a = f.Resolve<IGreeter>();
        Assert.IsType<Greeter>(a);
        Assert.Same(a, f.Resolve<IGreeter>());
        Assert.Same(a, f.Resolve<IGreeter>(onlyExisting: true));

        // Registrations are keyed by the requested type, so this one for Greeter leaves the
        // IGreeter singleton above alone.
        f.RegisterTransient<Greeter, Greeter>();
        Assert.NotSame(f.Resolve<Greeter>(), f.Resolve<Greeter>());

        var given = new Greeter();
        f.RegisterSingleton(given);
        Assert.Same(given, f.Resolve<Greeter>());   // a later registration overwrites

        Assert.Null(f.Resolve<string>());
    }

    [Fact]
    public void A_component_singleton_gets_a_scene_object_named_after_the_requested_type()
    {
        var f = ServiceFactory.Instance;
        f.RegisterSingleton<IGreeter, GreeterComponent>();
        var made = (GreeterComponent)f.Resolve<IGreeter>();

        Assert.True(made.IsAlive());
        // The name comes from the interface that was asked for, not from GreeterComponent, the
        // class that was made.
        Assert.Equal(typeof(IGreeter).FullName + " (singleton)", made.gameObject.name);

        f.Reset();   // not a multi-scene singleton: gone from the registry
        Assert.Null(f.Resolve<IGreeter>());
    }
}

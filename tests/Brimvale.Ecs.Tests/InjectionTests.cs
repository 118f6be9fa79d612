/*
 * Checks how EcsSystems fills the fields of its systems by type. Objects are handed over with
 * Inject, systems with Add, and the fields are written during Initialize, after which the tests
 * read them through the systems' properties. The world and its filters need no Inject call, since
 * they come from the world the schedule was built on. A field that two injected objects fit makes
 * Initialize throw.
 */
using Brimvale.Ecs.Tests.Fixtures;

// The systems' fields are written by injection only.
#pragma warning disable CS0649

namespace Brimvale.Ecs.Tests;

public sealed class InjectionTests : IDisposable
{
    private readonly EcsWorld _world = new();
    private readonly EcsSystems _systems;

    public InjectionTests() => _systems = new EcsSystems(_world);

    public void Dispose()
    {
        // The schedule goes first, while the world it was built on is still open.
        _systems.Dispose();
        _world.Dispose();
    }

    public interface ISoundPlayer
    {
    }

    public sealed class GameSettings
    {
    }

    public sealed class SoundPlayer : ISoundPlayer
    {
    }

    public sealed class OtherPlayer : ISoundPlayer
    {
    }

    public abstract class SystemBase : IEcsRunSystem
    {
        /// <summary>
        /// Reflection on a derived type does not return the private fields of its base class, so
        /// these are filled only if injection walks up the class chain.
        /// </summary>
        private EcsWorld? _baseWorld;
        private GameSettings? _baseSettings;
        private EcsFilter<Coordinates>? _baseFilter;

        public EcsWorld? BaseWorld => _baseWorld;
        public GameSettings? BaseSettings => _baseSettings;
        public EcsFilter<Coordinates>? BaseFilter => _baseFilter;

        public virtual void Run()
        {
        }
    }

    public sealed class FullSystem : SystemBase
    {
        private EcsWorld? _world;
        private EcsFilter<Coordinates, Speed>.Exclude<Locked>? _moving;
        /// <summary>
        /// Has the same filter type as _baseFilter, so both fields must receive the one instance
        /// the world keeps for that type.
        /// </summary>
        private EcsFilter<Coordinates>? _sameAsBase;
        private GameSettings? _settings;
        private ISoundPlayer? _sound;
        public GameSettings? PublicSettings;
        /// <summary>
        /// No string is ever injected, so this must stay null without an error.
        /// </summary>
        private string? _untouched;
        /// <summary>
        /// Both the settings and the sound player would fit a field of type object, yet the test
        /// expects null here and no complaint about two candidates.
        /// </summary>
        private object? _anything;

        public EcsWorld? World => _world;
        public EcsFilter<Coordinates, Speed>.Exclude<Locked>? Moving => _moving;
        public EcsFilter<Coordinates>? SameAsBase => _sameAsBase;
        public GameSettings? Settings => _settings;
        public ISoundPlayer? Sound => _sound;
        public string? Untouched => _untouched;
        public object? Anything => _anything;
    }

    public sealed class InitReader : IEcsInitSystem
    {
        private GameSettings? _settings;
        public GameSettings? SeenInInitialize;

        /// <summary>
        /// Copies the field at this moment, because reading it after Initialize has returned would
        /// not show that it was filled before this call.
        /// </summary>
        public void Initialize() => SeenInInitialize = _settings;

        public void Destroy()
        {
        }
    }

    [Fact]
    public void FieldsAreFilledByTypeIncludingPrivateAndBaseClassFields()
    {
        var settings = new GameSettings();
        var sound = new SoundPlayer();
        var system = new FullSystem();
        _systems.Add(system).Inject(settings).Inject(sound);

        _systems.Initialize();

        Assert.Same(_world, system.World);
        Assert.Same(_world, system.BaseWorld);
        Assert.Same(settings, system.Settings);
        Assert.Same(settings, system.PublicSettings);
        Assert.Same(settings, system.BaseSettings);
        Assert.Same(sound, system.Sound); // through the interface it implements
        Assert.Same(_world.GetFilter<EcsFilter<Coordinates, Speed>.Exclude<Locked>>(), system.Moving);
        Assert.Same(system.BaseFilter, system.SameAsBase);
        Assert.NotNull(system.BaseFilter);
        Assert.Null(system.Untouched);
        Assert.Null(system.Anything);
    }

    [Fact]
    public void InjectedFiltersAreLiveFiltersOfTheWorld()
    {
        // Nothing is injected here, so the settings and sound fields have no candidate; Initialize
        // must still succeed and fill the filters.
        var system = new FullSystem();
        _systems.Add(system);
        _systems.Initialize();

        var e = _world.NewEntity<Coordinates>(out _);
        _world.Add<Speed>(e);

        Assert.Equal(1, system.Moving!.GetEntitiesCount());
        _world.Add<Locked>(e);
        Assert.True(system.Moving.IsEmpty());
    }

    [Fact]
    public void SharedObjectsAreInPlaceBeforeInitialize()
    {
        var settings = new GameSettings();
        var reader = new InitReader();
        _systems.Add(reader).Inject(settings);

        _systems.Initialize();

        Assert.Same(settings, reader.SeenInInitialize);
    }

    [Fact]
    public void TwoObjectsFittingOneFieldIsAnError()
    {
        _systems.Add(new FullSystem()).Inject(new SoundPlayer()).Inject(new OtherPlayer());

        // Both players implement ISoundPlayer. The clash surfaces in Initialize, not in the second
        // Inject, and the message must name the field.
        var error = Assert.Throws<InvalidOperationException>(() => _systems.Initialize());
        Assert.Contains("_sound", error.Message);
    }
}

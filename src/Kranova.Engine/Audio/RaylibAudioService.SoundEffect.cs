/*
 * Plays one loaded sound so that several plays can overlap. Play asks FreeVoice for a voice, and
 * the voice list grows on demand from the loaded sound up to MaxVoices by adding aliases. Volume,
 * Stop, Pause and Resume act on the whole list, so overlapping plays are controlled as one. The
 * owner's guard and the _loaded flag protect the raylib calls.
 */
using Raylib_cs;

namespace Kranova.Engine.Audio;

public sealed partial class RaylibAudioService
{
    sealed class SoundEffect : ISoundEffect
    {
        /// <summary>How many plays of one effect may sound at once; a further play restarts the oldest.</summary>
        const int MaxVoices = 8;

        readonly RaylibAudioService _owner;
        readonly Sound _sound;
        // Voice 0 is the loaded sound; the others are aliases sharing its samples.
        readonly List<Sound> _voices;
        float _volume = 1f;
        /// <summary>
        /// Index of the voice to cut off next when the list is full and all are sounding.
        /// </summary>
        int _nextToRestart;
        bool _loaded = true;

        internal SoundEffect(RaylibAudioService owner, string path, Sound sound)
        {
            _owner = owner;
            Path = path;
            _sound = sound;
            _voices = [sound];
        }

        public string Path { get; }

        public float Volume
        {
            get => _volume;
            set
            {
                _owner._guard.Check();
                _volume = AudioFiles.Clamp(value);
                if (_loaded)
                {
                    foreach (var voice in _voices)
                        Raylib.SetSoundVolume(voice, _volume);
                }
            }
        }

        public bool IsPlaying
        {
            get
            {
                _owner._guard.Check();
                return _loaded && _voices.Any(v => Raylib.IsSoundPlaying(v));
            }
        }

        public void Play()
        {
            _owner._guard.Check();
            if (!_loaded)
                return;
            Raylib.PlaySound(FreeVoice());
        }

        /// <summary>
        /// Prefers an idle voice, then a new alias, then a restart. If three plays overlap, they
        /// use voices 0, 1 and 2; once voice 0 falls silent, the next play reuses it instead of
        /// adding a fourth.
        /// </summary>
        Sound FreeVoice()
        {
            foreach (var voice in _voices)
            {
                if (!Raylib.IsSoundPlaying(voice))
                    return voice;
            }
            if (_voices.Count < MaxVoices)
            {
                var alias = Raylib.LoadSoundAlias(_sound);
                // Each voice has its own volume, and the Volume setter reached only the voices
                // that existed when it ran.
                Raylib.SetSoundVolume(alias, _volume);
                _voices.Add(alias);
                return alias;
            }
            // The index moves on only when a voice is cut off, and wraps after the last: with
            // eight voices sounding, successive extra plays take 0, 1, up to 7, then 0 again.
            var oldest = _voices[_nextToRestart];
            _nextToRestart = (_nextToRestart + 1) % _voices.Count;
            Raylib.StopSound(oldest);
            return oldest;
        }

        public void Stop()
        {
            _owner._guard.Check();
            if (!_loaded)
                return;
            foreach (var voice in _voices)
                Raylib.StopSound(voice);
        }

        public void Pause()
        {
            _owner._guard.Check();
            if (!_loaded)
                return;
            foreach (var voice in _voices)
                Raylib.PauseSound(voice);
        }

        public void Resume()
        {
            _owner._guard.Check();
            if (!_loaded)
                return;
            foreach (var voice in _voices)
                Raylib.ResumeSound(voice);
        }

        public void Dispose()
        {
            _owner._guard.Check();
            if (!_loaded)
                return;
            _loaded = false;
            _owner._sounds.Remove(this);
            foreach (var voice in _voices)
                Raylib.StopSound(voice);
            // Aliases go before the sound whose samples they share. The loop stops at 1 because
            // voice 0 is _sound itself, unloaded once below.
            for (var i = _voices.Count - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(_voices[i]);
            Raylib.UnloadSound(_sound);
        }
    }
}

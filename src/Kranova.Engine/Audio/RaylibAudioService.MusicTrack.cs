/*
 * Wraps one raylib music stream for the service that loaded it. Public calls that control playback
 * first pass the owner's thread guard, then reach raylib only while the stream is loaded. Sound
 * continues only as long as the owner's Update keeps calling Feed. After Dispose the track stays
 * usable as an object: playback calls do nothing and Length reads 0.
 */
using Raylib_cs;

namespace Kranova.Engine.Audio;

public sealed partial class RaylibAudioService
{
    sealed class MusicTrack : IMusicTrack
    {
        readonly RaylibAudioService _owner;
        /// <summary>
        /// Not readonly, because IsLooping writes to the Looping field of this struct.
        /// </summary>
        Music _music;
        float _volume = 1f;
        bool _loaded = true;

        internal MusicTrack(RaylibAudioService owner, string path, Music music)
        {
            _owner = owner;
            Path = path;
            _music = music;
            _music.Looping = true;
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
                    Raylib.SetMusicVolume(_music, _volume);
            }
        }

        public bool IsLooping
        {
            get => _music.Looping;
            // The stream reads this flag from the copy handed to each update.
            set
            {
                _owner._guard.Check();
                _music.Looping = value;
            }
        }

        public bool IsPlaying
        {
            get
            {
                _owner._guard.Check();
                return _loaded && Raylib.IsMusicStreamPlaying(_music);
            }
        }

        public float Length => _loaded ? Raylib.GetMusicTimeLength(_music) : 0f;

        public void Play()
        {
            _owner._guard.Check();
            if (!_loaded)
                return;
            // Stopping rewinds the stream, so Play starts from the beginning even when the track
            // is already sounding or paused.
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
        }

        public void Stop()
        {
            _owner._guard.Check();
            if (_loaded)
                Raylib.StopMusicStream(_music);
        }

        public void Pause()
        {
            _owner._guard.Check();
            if (_loaded)
                Raylib.PauseMusicStream(_music);
        }

        public void Resume()
        {
            _owner._guard.Check();
            if (_loaded)
                Raylib.ResumeMusicStream(_music);
        }

        /// <summary>
        /// Refills the stream's buffers. It has no thread check of its own because Update makes it
        /// before calling; paused and stopped tracks are skipped.
        /// </summary>
        internal void Feed()
        {
            if (_loaded && Raylib.IsMusicStreamPlaying(_music))
                Raylib.UpdateMusicStream(_music);
        }

        public void Dispose()
        {
            _owner._guard.Check();
            if (!_loaded)
                return;
            // Cleared first so a second Dispose returns early and no later call touches the
            // unloaded stream. Removal from the owner's list keeps Update from feeding it.
            _loaded = false;
            _owner._tracks.Remove(this);
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
    }
}

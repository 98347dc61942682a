namespace CarWorkshop.Platform.Parts;

/// <summary>The object that carries a part: what a part is told to do (play, stop) reaches the run journal and the backend through it.</summary>
internal interface IPartOwner
{
    void Told(AudioSource source, bool stop);
    void Told(ParticleSystem particles, bool stop);
}

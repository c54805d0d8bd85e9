namespace ResourcesPacker.Interfaces;

/// <summary>The optional hook that supplies the patch flow's switches.</summary>
public interface IResPatchParametersProvider
{
    ResPatchParameters GetParameters();
}

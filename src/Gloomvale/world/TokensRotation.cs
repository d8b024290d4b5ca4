/// <summary>Three token angles; nothing builds it.</summary>
public sealed class TokensRotation
{
    public float[] tokens;

    public TokensRotation(float token1, float token2, float token3) => tokens = [token1, token2, token3];
}

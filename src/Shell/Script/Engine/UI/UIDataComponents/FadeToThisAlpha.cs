/// <summary>The highest alpha a fade gives its object.</summary>
public class FadeToThisAlpha : ScriptComponent
{
    public float ToAlpha;
}

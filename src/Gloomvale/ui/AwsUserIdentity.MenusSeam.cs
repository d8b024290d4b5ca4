// The least of the backend client the launch screen needs until the account subsystem builds it: its owner
// folds this member into the real class and deletes this file.
public partial class AwsUserIdentity
{
    /// <summary>The player chose to play without an account.</summary>
    public static bool PlayingOffline;
}

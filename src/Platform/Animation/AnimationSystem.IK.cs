namespace Platform.Animation;

public sealed partial class AnimationSystem
{
    // After every player has sampled, so a look-at in one character may read another's animated pose.
    void RunIKPass()
    {
        for (int i = 0; i < _players.Count; i++)
        {
            var player = _players[i];
            player.RunIK();
            // A callback may have switched a player off, which takes it out of the list.
            if (i < _players.Count && _players[i] != player) i--;
        }
    }
}

using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Game.Platform;

namespace Dustline.Game.Npc;

public sealed partial class AI
{
    /// <summary>How close a squad mate may come to the player: nearer than this he fills the view's edge.</summary>
    public const float PlayerRoom = 2f;

    // After the crowd has moved everyone: whatever brought a squad mate in (following, a fight's step,
    // the crowd's shove) he is set back out to the player's room. Only the player's own spot is kept
    // clear, so an order to a point elsewhere still reaches its point.
    protected override void LateUpdate()
    {
        // The body found at start when the camera woke after this soldier.
        var body = playerTransform ?? playerObj?.Transform;
        if (factionNum != 1 || body == null || agent == null) return;
        var me = Transform.Position;
        var player = body.Position;
        float dx = me.X - player.X, dz = me.Z - player.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d >= PlayerRoom) return;
        if (d < 1e-3f)
        {
            // Right on the player's spot: step out to his side.
            var right = body.Right;
            dx = right.X;
            dz = right.Z;
            d = MathF.Max(1e-3f, MathF.Sqrt(dx * dx + dz * dz));
        }
        var mesh = World.Navigation.Mesh;
        if (mesh == null) return;
        // Straight out, else a quarter turn either way round the player (a wall behind the mate).
        for (int i = 0; i < 3; i++)
        {
            float ox = dx / d, oz = dz / d;
            if (i == 1) (ox, oz) = (-oz, ox);
            else if (i == 2) (ox, oz) = (oz, -ox);
            float x = player.X + ox * (PlayerRoom + 0.05f), z = player.Z + oz * (PlayerRoom + 0.05f);
            if (!mesh.IsWalkable(x, z)) continue;
            agent.Warp(new Vector3(x, me.Y, z));
            return;
        }
    }

    /// <summary>A joke blocks acknowledgements while it plays.</summary>
    private bool JokePlaying => jokeFx != null && !(jokePlaying + jokeFx.Length < Now);

    /// <summary>
    /// A null clip is ignored, so callers may pass the result of Either unchecked. The slight
    /// random pitch keeps repeated lines from sounding identical.
    /// </summary>
    private void Say(AudioClip? clip)
    {
        if (clip == null || vocalFx == null) return;
        vocalFx.Clip = clip;
        vocalFx.Pitch = World.Random.Range(0.94f, 1f);
        vocalFx.SpatialBlend = 1f;
        vocalFx.Play();
    }

    private AudioClip? Either(AudioClip? first, AudioClip? second) => World.Random.Value > 0.5f ? first : second;

    /// <summary>The player's use action on this soldier: toggles stay and follow, and counts toward a joke.</summary>
    public void CommandNPC()
    {
        float now = Now;
        if (factionNum == 1 && followOnUse && now > commandedTime + 0.5f)
        {
            cancelRotate = false;
            orderedMove = false;
            commandedTime = now;
            if (!ShotUnderway && !TurnUnderway && playerTransform != null)
            {
                StartTurn(playerTransform.Position, 10f, 2f, false);
            }
            if (followPlayer)
            {
                if ((stayFx1 != null || stayFx2 != null) && !JokePlaying) Say(Either(stayFx1, stayFx2));
                startPosition = Transform.Position;
                followPlayer = false;
            }
            else
            {
                if ((followFx1 != null || followFx2 != null) && !JokePlaying) Say(Either(followFx1, followFx2));
                followPlayer = true;
            }
        }

        if (jokeFx != null && factionNum == 1 && followOnUse)
        {
            if (jokeCount == 0) talkedTime = now;
            if (now < talkedTime + 0.5f)
            {
                talkedTime = now;
                jokeCount++;
                if (jokeCount > jokeActivate)
                {
                    Say(jokeFx2 == null ? jokeFx : Either(jokeFx, jokeFx2));
                    jokePlaying = now;
                    jokeCount = 0;
                }
            }
            else
            {
                jokeCount = 0;
            }
        }
    }

    public void ChangeFaction(int factionChange)
    {
        factionNum = factionChange;
        // The old target was chosen under the former faction and may now be a friend, so the next
        // cycles have to choose anew.
        target = null;
    }

    void IPlayerUsable.Use(SceneObject user)
    {
        // A disabled soldier, or one about to be destroyed, ignores the use action.
        if (Enabled && !IsDestroyPending) CommandNPC();
    }
}

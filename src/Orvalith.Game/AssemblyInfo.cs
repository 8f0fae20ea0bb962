namespace Orvalith.Game;

namespace Orvalith.Engine;

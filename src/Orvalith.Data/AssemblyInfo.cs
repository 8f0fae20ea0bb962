namespace Orvalith.Data;

<?xml version="1.0" encoding="utf-8"?>
<!-- The second kind of wall tile: a lower mossy block; the maze turns it by a quarter turn or more, which its bright stripe shows. -->
<Object name="Tile-Wall2">
  <Node/>
  <Object name="Mesh">
    <Node position="0,0.4,0" scale="0.9,0.8,0.9"/>
    <MeshHolder primitive="Cube"/>
    <MeshRenderer texture="Sprites/Level/Wall2"/>
  </Object>
</Object>

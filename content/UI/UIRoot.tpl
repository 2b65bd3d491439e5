<!-- The UI root: the canvas that draws every panel, its camera, and one layer node per panel layer.
     Later children are drawn on top, so BOTTOM lies below MID, and MID below TOP. -->
<Object name="UIRoot">
  <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
  <Canvas referenceWidth="1920" referenceHeight="1080" sortOrder="0"/>
  <Object name="UICamera">
    <Camera orthographicSize="5.4" background="#101418"/>
    <AudioListener/>
  </Object>
  <Object name="BOTTOM">
    <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
  </Object>
  <Object name="MID">
    <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
  </Object>
  <Object name="TOP">
    <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
  </Object>
</Object>

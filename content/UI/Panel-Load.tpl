<?xml version="1.0" encoding="utf-8"?>
<!-- The loading panel shown while a scene loads behind the loading scene. A panel class bound to it
     writes the percentage into "Text-Progress" ("0%" to "100%") and sets the horizontal upper anchor of
     "Image-ProgressBar/Image-ProgressFill" to the fraction loaded (0 empty, 1 full). -->
<Object name="Panel-Load">
  <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
  <UiImage sprite="Sprites/UI/Skin/backdrop_load"/>
  <Object name="Text-Title">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,-90" size="800,90"/>
    <UiText value="加载中……" fontSize="56" align="Center" color="#F5F0E6" takesPointer="false"/>
  </Object>
  <Object name="Image-ProgressBar">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,20" size="1000,40"/>
    <UiImage sprite="Sprites/UI/Skin/progress_1000x40" takesPointer="false"/>
    <Object name="Image-ProgressFill">
      <RectNode anchorMin="0,0" anchorMax="0,1" pivot="0,0.5" position="20,0" size="-40,-16"/>
      <UiImage color="#F2A541" takesPointer="false"/>
    </Object>
  </Object>
  <Object name="Text-Progress">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,100" size="400,70"/>
    <UiText value="0%" fontSize="44" align="Center" color="#F2C48D" takesPointer="false"/>
  </Object>
</Object>

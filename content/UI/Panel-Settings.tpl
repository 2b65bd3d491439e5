<?xml version="1.0" encoding="utf-8"?>
<!-- The settings panel, above every other panel: a dim backdrop that takes the pointer, a box with the title, one
     row a setting and the close button. Each row is a button with a value stepper (the keyboard's Left and Right
     step its value while it has the focus), a label, its arrows "Button-Less" and "Button-More" (steppers too) and
     its value; a volume row also has a bar whose fill's horizontal upper anchor is the volume (0 empty, 1 full).
     The panel class writes every value; the texts here are only the starting look. The close button is drawn last,
     so the keyboard's focus starts on the first row. Laid out on the 1920 x 1080 reference. -->
<Object name="Panel-Settings">
  <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
  <UiImage color="#000000C8"/>
  <Object name="Image-Box">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" size="1200,900"/>
    <UiImage sprite="Sprites/UI/Skin/panel_1200x900" takesPointer="false"/>
  </Object>
  <Object name="Text-Title">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,-360" size="600,90"/>
    <UiText value="设置" fontSize="60" align="Center" color="#F5F0E6" takesPointer="false"/>
  </Object>
  <Object name="Button-MusicVolume">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,-250" size="1040,100"/>
    <UiImage sprite="Sprites/UI/Skin/row_1040x100"/>
    <Button/>
    <ValueStepper/>
    <Object name="Text-Label">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="40,0" size="320,80"/>
      <UiText value="音乐音量" fontSize="44" align="Left" color="#F5F0E6" takesPointer="false"/>
    </Object>
    <Object name="Button-Less">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="400,0" size="90,80"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_90x80"/>
      <Button/>
      <ValueStepper/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
        <UiText value="&lt;" fontSize="48" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Image-Bar">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="520,0" size="200,28"/>
      <UiImage sprite="Sprites/UI/Skin/track_200x28" takesPointer="false"/>
      <Object name="Image-Fill">
        <RectNode anchorMin="0,0" anchorMax="1,1" pivot="0,0.5" position="6,0" size="-12,-10"/>
        <UiImage color="#F2A541" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Text-Value">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="730,0" size="170,80"/>
      <UiText value="100%" fontSize="40" align="Center" color="#F2C48D" takesPointer="false"/>
    </Object>
    <Object name="Button-More">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="910,0" size="90,80"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_90x80"/>
      <Button/>
      <ValueStepper/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
        <UiText value="&gt;" fontSize="48" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
  </Object>
  <Object name="Button-EffectsVolume">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,-130" size="1040,100"/>
    <UiImage sprite="Sprites/UI/Skin/row_1040x100"/>
    <Button/>
    <ValueStepper/>
    <Object name="Text-Label">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="40,0" size="320,80"/>
      <UiText value="音效音量" fontSize="44" align="Left" color="#F5F0E6" takesPointer="false"/>
    </Object>
    <Object name="Button-Less">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="400,0" size="90,80"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_90x80"/>
      <Button/>
      <ValueStepper/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
        <UiText value="&lt;" fontSize="48" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Image-Bar">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="520,0" size="200,28"/>
      <UiImage sprite="Sprites/UI/Skin/track_200x28" takesPointer="false"/>
      <Object name="Image-Fill">
        <RectNode anchorMin="0,0" anchorMax="1,1" pivot="0,0.5" position="6,0" size="-12,-10"/>
        <UiImage color="#F2A541" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Text-Value">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="730,0" size="170,80"/>
      <UiText value="100%" fontSize="40" align="Center" color="#F2C48D" takesPointer="false"/>
    </Object>
    <Object name="Button-More">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="910,0" size="90,80"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_90x80"/>
      <Button/>
      <ValueStepper/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
        <UiText value="&gt;" fontSize="48" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
  </Object>
  <Object name="Button-TextSpeed">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,-10" size="1040,100"/>
    <UiImage sprite="Sprites/UI/Skin/row_1040x100"/>
    <Button/>
    <ValueStepper/>
    <Object name="Text-Label">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="40,0" size="320,80"/>
      <UiText value="文字速度" fontSize="44" align="Left" color="#F5F0E6" takesPointer="false"/>
    </Object>
    <Object name="Button-Less">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="400,0" size="90,80"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_90x80"/>
      <Button/>
      <ValueStepper/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
        <UiText value="&lt;" fontSize="48" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Text-Value">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="510,0" size="380,80"/>
      <UiText value="" fontSize="44" align="Center" color="#F2C48D" takesPointer="false"/>
    </Object>
    <Object name="Button-More">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="910,0" size="90,80"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_90x80"/>
      <Button/>
      <ValueStepper/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
        <UiText value="&gt;" fontSize="48" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
  </Object>
  <Object name="Button-AutoForward">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,110" size="1040,100"/>
    <UiImage sprite="Sprites/UI/Skin/row_1040x100"/>
    <Button/>
    <ValueStepper/>
    <Object name="Text-Label">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="40,0" size="320,80"/>
      <UiText value="自动前进" fontSize="44" align="Left" color="#F5F0E6" takesPointer="false"/>
    </Object>
    <Object name="Button-Less">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="400,0" size="90,80"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_90x80"/>
      <Button/>
      <ValueStepper/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
        <UiText value="&lt;" fontSize="48" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Text-Value">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="510,0" size="380,80"/>
      <UiText value="" fontSize="44" align="Center" color="#F2C48D" takesPointer="false"/>
    </Object>
    <Object name="Button-More">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="910,0" size="90,80"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_90x80"/>
      <Button/>
      <ValueStepper/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
        <UiText value="&gt;" fontSize="48" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
  </Object>
  <Object name="Button-Fullscreen">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,230" size="1040,100"/>
    <UiImage sprite="Sprites/UI/Skin/row_1040x100"/>
    <Button/>
    <ValueStepper/>
    <Object name="Text-Label">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="40,0" size="320,80"/>
      <UiText value="全屏" fontSize="44" align="Left" color="#F5F0E6" takesPointer="false"/>
    </Object>
    <Object name="Button-Less">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="400,0" size="90,80"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_90x80"/>
      <Button/>
      <ValueStepper/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
        <UiText value="&lt;" fontSize="48" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Text-Value">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="510,0" size="380,80"/>
      <UiText value="" fontSize="44" align="Center" color="#F2C48D" takesPointer="false"/>
    </Object>
    <Object name="Button-More">
      <RectNode anchorMin="0,0.5" anchorMax="0,0.5" pivot="0,0.5" position="910,0" size="90,80"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_90x80"/>
      <Button/>
      <ValueStepper/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
        <UiText value="&gt;" fontSize="48" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
  </Object>
  <Object name="Button-Cancel">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,360" size="360,110"/>
    <UiImage sprite="Sprites/UI/Skin/button_orange_360x110"/>
    <Button/>
    <Object name="Text">
      <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
      <UiText value="返回" fontSize="44" align="Center" color="#1B1B2F" takesPointer="false"/>
    </Object>
  </Object>
</Object>

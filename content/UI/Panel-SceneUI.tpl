<?xml version="1.0" encoding="utf-8"?>
<!-- The story panel: one full-screen view per kind of story node (selection, dialog, interlude, ending),
     then the pause button above them and the pause menu above everything. The story panel shows one view
     at a time and fills it from the node; every text and picture here is only its starting look.
     Laid out on the 1920 x 1080 reference. Later children are drawn on top. Overlays start inactive and
     carry a dim backdrop that takes the pointer, so nothing beneath them can be clicked while they are up. -->
<Object name="Panel-SceneUI">
  <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>

  <!-- selection: two character columns, a button under each, and the ad offer that unlocks character 1 -->
  <Object name="SceneStartNode-BackgroundBlack">
    <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
    <UiImage sprite="Sprites/UI/Skin/backdrop_select"/>
    <Object name="Text-Title">
      <RectNode anchorMin="0.5,0" anchorMax="0.5,0" pivot="0.5,0" position="0,40" size="1000,90"/>
      <UiText value="选择你的角色" fontSize="60" align="Center" color="#F5F0E6" takesPointer="false"/>
    </Object>
    <Object name="Empty-Character1">
      <RectNode anchorMin="0.25,0" anchorMax="0.25,0" pivot="0.5,0" position="0,150" size="640,730"/>
      <Object name="Image-Character">
        <RectNode anchorMin="0,0" anchorMax="1,0" pivot="0.5,0" position="0,0" size="0,600"/>
        <UiImage preserveAspect="true" takesPointer="false"/>
      </Object>
      <Object name="Text-Dialog">
        <RectNode anchorMin="0,0" anchorMax="1,0" pivot="0.5,0" position="0,620" size="0,110"/>
        <UiText value="" fontSize="36" align="Top" color="#E8E2D6" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Empty-Character2">
      <RectNode anchorMin="0.75,0" anchorMax="0.75,0" pivot="0.5,0" position="0,150" size="640,730"/>
      <Object name="Image-Character">
        <RectNode anchorMin="0,0" anchorMax="1,0" pivot="0.5,0" position="0,0" size="0,600"/>
        <UiImage preserveAspect="true" takesPointer="false"/>
      </Object>
      <Object name="Text-Dialog">
        <RectNode anchorMin="0,0" anchorMax="1,0" pivot="0.5,0" position="0,620" size="0,110"/>
        <UiText value="" fontSize="36" align="Top" color="#E8E2D6" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Button1">
      <RectNode anchorMin="0.25,0" anchorMax="0.25,0" pivot="0.5,0" position="0,900" size="440,110"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_440x110"/>
      <Button/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
        <UiText value="" fontSize="44" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Button2">
      <RectNode anchorMin="0.75,0" anchorMax="0.75,0" pivot="0.5,0" position="0,900" size="440,110"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_440x110"/>
      <Button/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
        <UiText value="" fontSize="44" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Image-Ad" active="false">
      <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
      <UiImage color="#000000B4"/>
      <Object name="Image-Box">
        <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" size="960,480"/>
        <UiImage sprite="Sprites/UI/Skin/panel_960x480" takesPointer="false"/>
      </Object>
      <Object name="Text-Info">
        <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,-90" size="860,160"/>
        <UiText value="观看一段广告即可解锁这位角色" fontSize="44" align="Center" color="#F5F0E6" takesPointer="false"/>
      </Object>
      <Object name="Button-Ok">
        <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="-200,110" size="320,100"/>
        <UiImage sprite="Sprites/UI/Skin/button_orange_320x100"/>
        <Button/>
        <Object name="Text">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
          <UiText value="观看广告" fontSize="44" align="Center" color="#1B1B2F" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Button-Cancel">
        <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="200,110" size="320,100"/>
        <UiImage sprite="Sprites/UI/Skin/button_green_320x100"/>
        <Button/>
        <Object name="Text">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
          <UiText value="取消" fontSize="44" align="Center" color="#FFF4E0" takesPointer="false"/>
        </Object>
      </Object>
    </Object>
  </Object>

  <!-- dialog: the background picture on the view itself, the speaker on the left, the dialog box across
       the bottom third with the speaker's name plate on its edge, the track's badge in the top left corner,
       and the choices in a column on the right.
       The four choice buttons are the only buttons of this view: every button in it is a choice. -->
  <Object name="SceneCharacterNode-Background">
    <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
    <UiImage/>
    <Object name="Empty-Character">
      <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
      <Object name="Image-CharacterBQ">
        <RectNode anchorMin="0,1" anchorMax="0,1" pivot="0,1" position="120,-180" size="560,840"/>
        <UiImage preserveAspect="true" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Empty-Dialog">
      <RectNode anchorMin="0,1" anchorMax="1,1" pivot="0.5,1" position="0,-30" size="-120,330"/>
      <UiImage sprite="Sprites/UI/Skin/panel_dialog_1800x330"/>
      <Object name="Text-Dialog">
        <RectNode anchorMin="0,0" anchorMax="1,1" position="0,20" size="-120,-120"/>
        <UiText value="" fontSize="44" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
      </Object>
      <!-- the name plate of the line's speaker on the box's top edge; hidden for a line nobody speaks -->
      <Object name="Image-Speaker" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0.5" position="40,0" size="380,92"/>
        <UiImage sprite="Sprites/UI/Skin/plate_380x92" takesPointer="false"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
          <UiText value="" fontSize="44" align="Center" wrap="false" color="#FFF4E0" takesPointer="false"/>
        </Object>
      </Object>
      <!-- blinks at the box's end while the playback waits for the reader (auto-forward off) -->
      <Object name="Image-Wait" active="false">
        <RectNode anchorMin="1,1" anchorMax="1,1" pivot="1,1" position="-56,-34" size="40,28"/>
        <UiImage sprite="Sprites/UI/Skin/wait_mark_40x28" takesPointer="false"/>
      </Object>
    </Object>
    <!-- the badge of the track being played, small in the top left corner, so it never reads as a speaker -->
    <Object name="Empty-Button">
      <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="24,24" size="220,72"/>
      <UiImage sprite="Sprites/UI/Skin/badge_220x72" takesPointer="false"/>
      <Object name="Text-Tavok">
        <RectNode anchorMin="0,0" anchorMax="1,1" position="5,0" size="-34,0"/>
        <UiText value="阿杰篇" fontSize="32" align="Center" color="#F2C14E" takesPointer="false"/>
      </Object>
      <Object name="Text-LaoBan" active="false">
        <RectNode anchorMin="0,0" anchorMax="1,1" position="5,0" size="-34,0"/>
        <UiText value="周老板篇" fontSize="32" align="Center" color="#F2C14E" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Empty-Choices">
      <RectNode anchorMin="1,0" anchorMax="1,0" pivot="1,0" position="-80,200" size="660,460"/>
      <Object name="Button-Choice1" active="false">
        <RectNode anchorMin="0,0" anchorMax="1,0" pivot="0.5,0" position="0,0" size="0,100"/>
        <UiImage sprite="Sprites/UI/Skin/choice_660x100"/>
        <Button/>
        <Object name="Text">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
          <UiText value="" fontSize="40" align="Center" color="#1B1B2F" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Button-Choice2" active="false">
        <RectNode anchorMin="0,0" anchorMax="1,0" pivot="0.5,0" position="0,120" size="0,100"/>
        <UiImage sprite="Sprites/UI/Skin/choice_660x100"/>
        <Button/>
        <Object name="Text">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
          <UiText value="" fontSize="40" align="Center" color="#1B1B2F" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Button-Choice3" active="false">
        <RectNode anchorMin="0,0" anchorMax="1,0" pivot="0.5,0" position="0,240" size="0,100"/>
        <UiImage sprite="Sprites/UI/Skin/choice_660x100"/>
        <Button/>
        <Object name="Text">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
          <UiText value="" fontSize="40" align="Center" color="#1B1B2F" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Button-Choice4" active="false">
        <RectNode anchorMin="0,0" anchorMax="1,0" pivot="0.5,0" position="0,360" size="0,100"/>
        <UiImage sprite="Sprites/UI/Skin/choice_660x100"/>
        <Button/>
        <Object name="Text">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
          <UiText value="" fontSize="40" align="Center" color="#1B1B2F" takesPointer="false"/>
        </Object>
      </Object>
    </Object>
  </Object>

  <!-- over the dialog box, outside the dialog view (whose every button is a choice): a clear button that takes the
       reader's click while a line is typed or waits; each dialog playback switches it on until its choices are up -->
  <Object name="Button-DialogBox" active="false">
    <RectNode anchorMin="0,1" anchorMax="1,1" pivot="0.5,1" position="0,-30" size="-120,330"/>
    <UiImage color="#00000000"/>
    <Button/>
  </Object>

  <!-- interlude: narration in the middle of a dark screen, and a button to go on -->
  <Object name="SceneTimeNode-BackgroundBlack">
    <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
    <UiImage sprite="Sprites/UI/Skin/backdrop_interlude"/>
    <Object name="Text-Dialog">
      <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,-80" size="1400,420"/>
      <UiText value="" fontSize="56" align="Center" color="#F5F0E6" takesPointer="false"/>
    </Object>
    <Object name="Button-Next">
      <RectNode anchorMin="0.5,1" anchorMax="0.5,1" pivot="0.5,1" position="0,-120" size="360,110"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_360x110"/>
      <Button/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
        <UiText value="继续" fontSize="44" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
  </Object>

  <!-- ending: the picture over the whole screen, the closing text in a box on the left, the character on
       the right, three buttons in a row at the bottom, and the offer to go back two steps for an ad -->
  <Object name="SceneEndNode-BackgroundBlack">
    <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
    <UiImage color="#000000"/>
    <Object name="Image-Background">
      <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
      <UiImage takesPointer="false"/>
    </Object>
    <Object name="Image-TextBox">
      <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="100,140" size="1140,640"/>
      <UiImage sprite="Sprites/UI/Skin/panel_ending_1140x640" takesPointer="false"/>
    </Object>
    <Object name="Text-Dialog">
      <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="160,200" size="1020,520"/>
      <UiText value="" fontSize="48" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
    </Object>
    <Object name="Image-Character">
      <RectNode anchorMin="1,0" anchorMax="1,0" pivot="1,0" position="-100,140" size="480,720"/>
      <UiImage preserveAspect="true" takesPointer="false"/>
    </Object>
    <Object name="Button-RestartGame">
      <RectNode anchorMin="0.5,1" anchorMax="0.5,1" pivot="0.5,1" position="-460,-80" size="400,110"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_400x110"/>
      <Button/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
        <UiText value="重新开始" fontSize="40" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Button-BacktoStart">
      <RectNode anchorMin="0.5,1" anchorMax="0.5,1" pivot="0.5,1" position="0,-80" size="400,110"/>
      <UiImage sprite="Sprites/UI/Skin/button_green_400x110"/>
      <Button/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
        <UiText value="返回标题" fontSize="40" align="Center" color="#FFF4E0" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Button-WatchAd">
      <RectNode anchorMin="0.5,1" anchorMax="0.5,1" pivot="0.5,1" position="460,-80" size="400,110"/>
      <UiImage sprite="Sprites/UI/Skin/button_red_400x110"/>
      <Button/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
        <UiText value="看广告回退两步" fontSize="40" align="Center" color="#FFF4E0" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Image-WatchAd" active="false">
      <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
      <UiImage color="#000000B4"/>
      <Object name="Image-Box">
        <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" size="960,480"/>
        <UiImage sprite="Sprites/UI/Skin/panel_960x480" takesPointer="false"/>
      </Object>
      <Object name="Text-Info">
        <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,-90" size="860,160"/>
        <UiText value="观看一段广告，就能回到两步之前重新选择" fontSize="44" align="Center" color="#F5F0E6" takesPointer="false"/>
      </Object>
      <Object name="Button-Ok">
        <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="-200,110" size="320,100"/>
        <UiImage sprite="Sprites/UI/Skin/button_orange_320x100"/>
        <Button/>
        <Object name="Text">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
          <UiText value="观看广告" fontSize="44" align="Center" color="#1B1B2F" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Button-Cancel">
        <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="200,110" size="320,100"/>
        <UiImage sprite="Sprites/UI/Skin/button_green_320x100"/>
        <Button/>
        <Object name="Text">
          <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
          <UiText value="取消" fontSize="44" align="Center" color="#FFF4E0" takesPointer="false"/>
        </Object>
      </Object>
    </Object>
  </Object>

  <!-- above every view: a short notice at the top, shown for a few seconds when a rewarded advertisement brought no reward -->
  <Object name="Image-RewardRefused" active="false">
    <RectNode anchorMin="0.5,0" anchorMax="0.5,0" pivot="0.5,0" position="0,30" size="900,90"/>
    <UiImage color="#1C2548F0" takesPointer="false"/>
    <Object name="Text">
      <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
      <UiText value="未看完广告，未获得奖励" fontSize="44" align="Center" color="#FFF4E0" takesPointer="false"/>
    </Object>
  </Object>

  <!-- above every view: the backlog's button and the pause button in the top right corner -->
  <Object name="Button-Backlog">
    <RectNode anchorMin="1,0" anchorMax="1,0" pivot="1,0" position="-230,30" size="180,80"/>
    <UiImage sprite="Sprites/UI/Skin/button_night_180x80"/>
    <Button/>
    <Object name="Text">
      <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
      <UiText value="记录" fontSize="40" align="Center" color="#FFF4E0" takesPointer="false"/>
    </Object>
  </Object>
  <Object name="Button-Pause">
    <RectNode anchorMin="1,0" anchorMax="1,0" pivot="1,0" position="-30,30" size="180,80"/>
    <UiImage sprite="Sprites/UI/Skin/button_night_180x80"/>
    <Button/>
    <Object name="Text">
      <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
      <UiText value="暂停" fontSize="40" align="Center" color="#FFF4E0" takesPointer="false"/>
    </Object>
  </Object>

  <!-- above everything: the pause menu -->
  <Object name="Image-Pause" active="false">
    <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
    <UiImage color="#000000B4"/>
    <Object name="Image-Box">
      <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" size="720,660"/>
      <UiImage sprite="Sprites/UI/Skin/panel_720x660" takesPointer="false"/>
    </Object>
    <Object name="Text-Title">
      <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,-215" size="600,90"/>
      <UiText value="已暂停" fontSize="56" align="Center" color="#F5F0E6" takesPointer="false"/>
    </Object>
    <Object name="Button-Cancel">
      <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,-60" size="420,110"/>
      <UiImage sprite="Sprites/UI/Skin/button_orange_420x110"/>
      <Button/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
        <UiText value="继续游戏" fontSize="44" align="Center" color="#1B1B2F" takesPointer="false"/>
      </Object>
    </Object>
    <!-- the settings panel opens above the pause menu, which is there again when it closes -->
    <Object name="Button-Settings">
      <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,70" size="420,110"/>
      <UiImage sprite="Sprites/UI/Skin/button_night_420x110"/>
      <Button/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
        <UiText value="设置" fontSize="44" align="Center" color="#FFF4E0" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Button-BacktoStart">
      <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" position="0,200" size="420,110"/>
      <UiImage sprite="Sprites/UI/Skin/button_green_420x110"/>
      <Button/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
        <UiText value="返回标题" fontSize="44" align="Center" color="#FFF4E0" takesPointer="false"/>
      </Object>
    </Object>
  </Object>
</Object>
